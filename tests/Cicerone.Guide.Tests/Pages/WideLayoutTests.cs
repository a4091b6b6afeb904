using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>Layouts of their own for wide windows, where the guide's settings ask for them.</summary>
[Collection(ProcessWideState.Name)]
public sealed class WideLayoutTests
{
    private static GuideHarness Open(string guide, int width, int height, string language = "en")
    {
        var g = new GuideHarness(guide, language, start: false);
        g.Backend.Size = new Vector2(width, height);
        g.World.Screens.LoadNow("main");
        g.Frames(2);
        return g;
    }

    private static Cicerone.Engine.Rect Area(Node n) => n.Rect!.WorldRect;

    private static bool HintShown(GuideHarness g) => g.World.Find(ScrollHint.NodeName) != null;

    private static Canvas CanvasOf(GuideHarness g) => g.World.Find("Canvas")!.GetComponent<Canvas>()!;

    // The demo in a wide window: a landscape reference (type of a size that reads), more tiles a row,
    // every tile alike; in a tall window the document's rows of three.
    [Theory]
    [InlineData(1280, 800, true, 5)]
    [InlineData(1920, 1080, true, 5)]
    [InlineData(540, 960, false, 3)]
    public void MainTakesMoreColumnsInAWideWindow(int width, int height, bool wide, int perRow)
    {
        using var g = Open(GuideHarness.DemoGuide, width, height);
        Assert.Equal(wide, CanvasOf(g).IsWide);
        var rows = g.Find("slider").Children.Where(r => r.Name == "TileGroup").ToList();
        Assert.Equal(perRow, rows[0].ChildCount);
        var tiles = rows.SelectMany(r => r.Children).Where(t => t.Name == "Tile").ToList();
        Assert.Equal(15, tiles.Count);
        if (wide) Assert.All(tiles, t => Assert.Equal(Area(tiles[0]).width, Area(t).width, 1));
        // Body text keeps at least 24 px in a wide window (the tall page scaled down gave 17).
        Assert.True(CanvasOf(g).Scale * 42 >= (wide ? 24 : 20), $"scale {CanvasOf(g).Scale}");
    }

    // A toast is a share of the page's height: on the short wide page it still holds its icon and its
    // close button, and on the tall page it keeps the height it always had.
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void AToastHoldsItsIconAndCloseButtonInEveryWindow(int width, int height)
    {
        using var g = Open(GuideHarness.DemoGuide, width, height);
        Cicerone.Guide.Chrome.Noty.Show(g.World, "This film is not available.", 0, "ui/Info", 0, 0, 0);
        g.Frames(2);
        var toast = Assert.Single(g.World.FindAll("Noty"));
        var band = Area(toast);
        foreach (var part in new[] { toast.GetChild(0), toast.GetChild(2) })
        {
            var a = Area(part);
            Assert.True(a.yMin >= band.yMin - 0.5f && a.yMax <= band.yMax + 0.5f, $"{part.Name} {a} outside the toast {band}");
        }
        if (width < height) Assert.Equal(-80, toast.Rect!.OffsetMax.Y);
    }

    // The info page: the slider at the left, the texts beside it, within a readable measure.
    [Fact]
    public void TheInfoPageShowsItsPictureBesideItsText()
    {
        using var g = Open(GuideHarness.DemoGuide, 1280, 800);
        g.Tap("Tile", 1);
        Assert.Equal("info", g.Screen);
        g.Frames(2);
        var picture = Area(g.Find("Image Slider"));
        var title = Area(g.Find("ContentTitle"));
        Assert.True(picture.xMax < title.xMin, $"picture {picture}, title {title}");
        Assert.True(title.yMax > picture.yMin, "side by side, not one above the other");
    }

    // A guide that does not ask keeps the tall page in a wide window, and a window turned tall again
    // takes the tall layout back.
    [Fact]
    public void AGuideWithoutTheSettingKeepsTheTallPage()
    {
        using var guide = TempGuide.Core();
        using var g = Open(guide.Root, 1280, 800);
        Assert.False(CanvasOf(g).IsWide);
        Assert.Equal(3, g.Find("slider").GetChild(0).ChildCount);
        Assert.Null(g.World.FindComponent<ScrollHint>());
    }

    // A screen file opts out of the wide layout with Canvas { wideLayout false }.
    [Fact]
    public void AScreenThatOptsOutKeepsItsTallLayout()
    {
        using var guide = new TempGuide();
        var screen = guide.ReadText("screens/main.screen").Replace("use \"Page\" as \"Canvas\" {", "use \"Page\" as \"Canvas\" {\n    Canvas { wideLayout false }");
        guide.WriteText("screens/main.screen", screen);
        using var g = Open(guide.Root, 1280, 800);
        Assert.False(CanvasOf(g).IsWide);
        Assert.Equal(3, g.Find("slider").GetChild(0).ChildCount);
    }

    // The scroll hint shows only while text really goes on below the view: a short text (with the
    // content's bottom padding alone reaching under the view) shows none, a long one does until its end.
    [Fact]
    public void TheScrollHintShowsOnlyWhileTheTextGoesOn()
    {
        using var guide = new TempGuide();
        var harbour = guide.ReadText("data/en/harbour.xml");
        var sentence = "The lower fortress had a harbour of its own for ships carrying grain and salt.";
        guide.WriteText("data/en/history-long.xml", harbour.Replace(sentence, string.Join(" ", Enumerable.Repeat(sentence, 60))));
        using var g = Open(guide.Root, 1280, 800);
        // The text grows a sentence at a time until the content with its padding is taller than the
        // view: the text itself still ends inside it (the padding is taller than a sentence).
        for (var n = 1; ; n++)
        {
            Assert.True(n < 40, "the content never grew taller than the view");
            guide.WriteText($"data/en/short-{n}.xml", harbour.Replace(sentence, string.Join(" ", Enumerable.Repeat(sentence, n))));
            g.ChangeScene("info", $"short-{n}");
            g.Frames(3);
            if (g.Find("slider").Rect!.rect.height <= g.Find("scroll").Rect!.rect.height + 8) continue;
            Assert.True(Area(g.Find("ContentText")).yMin >= Area(g.Find("scroll")).yMin, "the text ends inside the view");
            Assert.False(HintShown(g), "a text that ends inside the view has nothing below");
            break;
        }

        g.ChangeScene("info", "history-long");
        g.Frames(3);
        Assert.True(HintShown(g), "a long text goes on below the view");
        for (var i = 0; i < 12; i++) g.Drag(GuideHarness.Centre(g.Find("scroll")), new Vector2(0, 1500));
        g.Seconds(2);
        Assert.False(HintShown(g), "at the end of the text");
    }

    // A window resized across portrait and landscape (or to another width) reflows main's tiles at once.
    [Fact]
    public void MainReflowsItsTilesWhenTheWindowIsResized()
    {
        using var g = Open(GuideHarness.DemoGuide, 540, 960);
        int PerRow() => g.Find("slider").Children.First(r => r.Name == "TileGroup").ChildCount;
        Assert.Equal(3, PerRow());
        foreach (var (size, perRow) in new[] { (new Vector2(1280, 800), 5), (new Vector2(2560, 1080), 6), (new Vector2(540, 960), 3) })
        {
            g.Backend.Size = size;
            g.Frames(4);
            Assert.Equal("main", g.Screen);
            Assert.Equal(perRow, PerRow());
        }
        // A tap on a tile still opens its page after the rebuilds.
        g.Tap("Tile", 1);
        Assert.Equal("info", g.Screen);
    }
}
