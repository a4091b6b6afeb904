/*
 * Tests the info page's image slider, the dots that mark its position and the index it exchanges
 * with the gallery. Most tests open a page from a temporary guide, slide or tap it, then compare
 * the scroller's index with the dot colours; a few run DotsCheckScript alone against a fake
 * scroller to reach indexes outside the list. The index travels in the static LoadData.imageIndex,
 * and LoadData.backFromGallery decides whether a newly built info page uses it, so tests set both
 * before changing the scene. The number of "SLIDE" log lines shows how often the dots were
 * updated.
 */
using System.Numerics;
using Cicerone.Components.SnapScroll;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>The info page's image slider, its position dots and the way to the gallery and back.</summary>
[Collection(ProcessWideState.Name)]
public class InfoSliderTests
{
    /// <summary>
    /// Looked up at each use, not kept in a static field, so a colour belongs to the settings
    /// loaded at that moment.
    /// </summary>
    private static Color Foreground => SettingsLoader.Role("foreground");
    private static Color Background => SettingsLoader.Role("background");

    /// <summary>
    /// Relies on FindAll returning the dots in the order of their cells, since tests compare the
    /// array position by position.
    /// </summary>
    private static Color[] DotColours(GuideHarness g) =>
        g.World.FindAll("Dot Image").Select(d => d.GetComponent<UiImage>()!.color).ToArray();

    /// <summary>
    /// The expected colours: Marked(4, 2) is background, background, foreground, background.
    /// </summary>
    private static Color[] Marked(int count, int at) =>
        Enumerable.Range(0, count).Select(k => k == at ? Foreground : Background).ToArray();

    /// <summary>
    /// Found anew on each call, because changing the scene builds another slider.
    /// </summary>
    private static SnapScroller Scroller(GuideHarness g) => g.Find("Image Slider").GetComponent<SnapScroller>()!;

    /// <summary>Drags the slider half its view to the left and lets it settle on the next cell.</summary>
    internal static void SlideOneCellLeft(GuideHarness g)
    {
        var view = g.Find("Viewport").Rect!.WorldRect;
        // Ends at the view's left edge; the half second that follows lets the snapping finish
        // before an index is read.
        g.Drag(view.Center, new Vector2(-view.width / 2, 0));
        g.Seconds(0.5);
    }

    /// <summary>
    /// The builder gives all dots the background colour and the indicator marks the first one when
    /// it starts. Disabling it in the template keeps these two stages apart.
    /// </summary>
    [Fact]
    public void CellsAndDotsFollowTheDocumentAndTheFirstDotIsMarkedOnceTheIndicatorStarts()
    {
        using var guide = TempGuide.ForPages();
        // The indicator starts only when told, so the dots can be seen as the builder left them.
        guide.WriteText("templates/ImageSlider.template", guide.ReadText("templates/ImageSlider.template")
            .Replace("DotsCheckScript { parent", "DotsCheckScript { Enabled false; parent"));
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");

        var cells = g.World.FindAll("Slider Element");
        Assert.Equal(new[] { "pictures/fortress", "pictures/gate", "pictures/hall", "pictures/library" },
            cells.Select(c => c.GetComponent<UiImage>()!.sprite?.Path));
        Assert.All(cells, c => Assert.Same(g.Find("Content"), c.Parent));
        Assert.All(cells, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
        // No dot is marked yet, so the mark seen further down can only come from the indicator.
        Assert.Equal(Enumerable.Repeat(Background, 4), DotColours(g));
        Assert.Equal("Fortress of Varda", g.TextOf("ContentTitle"));
        Assert.StartsWith("The Fortress of Varda has stood for <b>eight centuries</b>", g.TextOf("ContentText"));

        g.Find("Dots").GetComponent<DotsCheckScript>()!.Enabled = true;
        g.Frames(1);
        Assert.Equal(Marked(4, 0), DotColours(g));
        // The first marking is no slide and writes no log line.
        Assert.Equal(0, g.Log.Count("SLIDE"));
    }

    /// <summary>
    /// Returns one settable value for both indexes, so a test can hand the indicator a raw index
    /// beyond either end without scrolling anything.
    /// </summary>
    private sealed class FakeScroller : ISnapScroller
    {
        public int StartingIndex { get; set; }
        public int ActualIndex { get; set; }
        public int CurrentIndex => ActualIndex;
        public int ElementCount { get; set; }
    }

    /// <summary>
    /// Builds an indicator outside any page. The dots exist before the script is added, parent and
    /// sss are set by hand, and no frame runs here, so only the test's own call to Slide updates
    /// them.
    /// </summary>
    private static (DotsCheckScript dots, FakeScroller scroller) Indicator(GuideHarness g, int cells)
    {
        var container = g.World.CreateNode("TestDots");
        for (var k = 0; k < cells; k++)
        {
            var dot = g.World.CreateNode("dot" + k);
            dot.AddComponent<UiImage>().color = Background;
            dot.SetParent(container);
        }
        var script = container.AddComponent<DotsCheckScript>();
        var scroller = new FakeScroller { ElementCount = cells };
        script.parent = container;
        script.sss = scroller;
        return (script, scroller);
    }

    /// <summary>
    /// The index is taken modulo the number of cells and kept non-negative: 5 gives 1 and 4 gives
    /// 0. In C# -5 % 4 is -1, so negative results need the count added, which gives 3.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(-1, 3)]
    [InlineData(-5, 3)]
    [InlineData(4, 0)]
    [InlineData(2, 2)]
    public void WrappedIndexMarksItsDotAmongFour(int actual, int dot)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (script, scroller) = Indicator(g, 4);
        scroller.ActualIndex = actual;
        script.Slide();
        Assert.Equal(dot, script.lastIndex);
        Assert.Equal(Marked(4, dot), script.parent!.Children.Select(d => d.GetComponent<UiImage>()!.color));
        Assert.Equal(1, g.Log.Count("SLIDE"));
    }

    /// <summary>
    /// With a count of 0 a remainder would throw, so the index is passed through unchanged, even
    /// when negative.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void WithoutCellsTheDotIndexIsTheActualIndex(int actual)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (script, scroller) = Indicator(g, 0);
        scroller.ActualIndex = actual;
        script.Slide();
        Assert.Equal(actual, script.lastIndex);
        Assert.Equal(1, g.Log.Count("SLIDE"));
    }

    /// <summary>
    /// Slide compares with the last index and returns early when it is the same.
    /// </summary>
    [Fact]
    public void ASecondSlideAtTheSameIndexChangesNothing()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (script, scroller) = Indicator(g, 4);
        scroller.ActualIndex = 2;
        script.Slide();
        // Dot 0 is deliberately given the wrong colour; had the second call repainted the dots, it
        // would be background again.
        script.parent!.GetChild(0).GetComponent<UiImage>()!.color = Foreground; // would be undone by an update
        script.Slide();
        Assert.Equal(1, g.Log.Count("SLIDE"));
        Assert.Equal(Foreground, script.parent.GetChild(0).GetComponent<UiImage>()!.color);
    }

    /// <summary>
    /// Covers the whole chain from pointer drag to snapping to dots, with exactly one update for
    /// one cell.
    /// </summary>
    [Fact]
    public void DraggingTheSliderOneCellLeftMovesItAndTheDotsFollow()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");
        var view = g.Find("Viewport").Rect!.WorldRect;

        SlideOneCellLeft(g);

        Assert.Equal(1, Scroller(g).ActualIndex);
        Assert.Equal(Marked(4, 1), DotColours(g));
        Assert.Equal(1, g.Log.Count("SLIDE"));
        // Cell 1 now fills the view.
        var shown = g.World.FindAll("Slider Element")[1];
        // Allows half a unit of difference, as the cell comes to rest through an animated snap.
        Assert.Equal(view.Center.X, GuideHarness.Centre(shown).X, 0.5f);
        Assert.Equal("info", g.Screen); // a drag is no tap
    }

    /// <summary>
    /// Left from cell 0 wraps to the last cell, 3, and Up does not concern the slider.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Right" }, 1)]
    [InlineData(new[] { "Left" }, 3)]
    [InlineData(new[] { "Right", "Right", "Left" }, 1)]
    [InlineData(new[] { "Up" }, 0)]
    public void TheArrowKeysPageThroughTheSliderAndTheDotsFollow(string[] keys, int index)
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");

        // Each key gets half a second, so the slider has settled before the next one moves it on.
        foreach (var k in keys) { g.Key(k); g.Seconds(0.5); }

        Assert.Equal(index, Scroller(g).CurrentIndex);
        Assert.Equal(Marked(4, index), DotColours(g));
    }

    /// <summary>
    /// The slider lies inside a scrolling page, so a mainly vertical drag that starts on it has to
    /// reach the page. The sideways 10 shows that a slight slant does not move the slider.
    /// </summary>
    [Fact]
    public void AnUpwardDragOnTheSliderScrollsThePageNotTheSlider()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("infoFinal", "history"); // an article longer than the screen
        var view = g.Find("Viewport").Rect!.WorldRect;
        var page = g.Find("slider").Rect!;
        var before = page.AnchoredPosition.Y;

        g.Drag(view.Center, new Vector2(10, 200));
        g.Seconds(0.5);

        Assert.Equal(0, Scroller(g).ActualIndex);
        Assert.True(page.AnchoredPosition.Y > before, $"the page did not scroll: {before} -> {page.AnchoredPosition.Y}");
    }

    /// <summary>
    /// A tap on a cell hands the slider's index to the gallery, whereas a button outside the slider
    /// must leave LoadData.imageIndex as it was.
    /// </summary>
    [Fact]
    public void TappingACellOpensTheGalleryAtThatCellAndAHeaderButtonKeepsTheIndex()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");
        var view = g.Find("Viewport").Rect!.WorldRect;
        SlideOneCellLeft(g);
        SlideOneCellLeft(g);
        Assert.Equal(2, Scroller(g).CurrentIndex);

        // After two slides cell 2 fills the view, so a tap at its centre lands on that cell.
        g.TapAt(view.Center);
        Assert.Equal("gallery", g.Screen);
        Assert.Equal(("gallery", "gallery-fortress"), (LoadData.action, LoadData.data));
        Assert.Equal(2, LoadData.imageIndex);
        Assert.Equal("Slider Element", LoadData.lastCaller?.Name);
        // The page that was left is on top of the undo stack, ready for going back.
        Assert.Equal(("info", "fortress"), (Undo.Peek().action, Undo.Peek().data));
        Assert.Equal("3/4", g.TextOf("CountText"));

        // Back on a fresh info page (cell 0), the footer's gallery button: not a slider control.
        LoadData.backFromGallery = false;
        // Differs from the new slider's index 0, so the final check can tell a kept value from one
        // overwritten by the slider.
        LoadData.imageIndex = 3;
        g.ChangeScene("info", "fortress");
        Assert.Equal(0, Scroller(g).ActualIndex);
        g.Tap(g.Find("footer").GetChild(2));
        Assert.Equal("gallery", g.Screen);
        Assert.Equal(3, LoadData.imageIndex);
    }

    /// <summary>
    /// The gallery's index counts for one return only: the info page uses it, clears the flag, and
    /// the next page starts at 0.
    /// </summary>
    [Fact]
    public void BackFromTheGalleryStartsTheSliderAtTheImageShownThenALaterPageAtZero()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");
        g.ChangeScene("gallery", "gallery-fortress");
        var footer = g.Find("footer");
        footer.GetChild(1).GetComponent<Cicerone.Engine.Button>()!.Press(); // next
        footer.GetChild(1).GetComponent<Cicerone.Engine.Button>()!.Press();
        Assert.Equal("3/4", g.TextOf("CountText"));
        Assert.True(LoadData.backFromGallery);

        // Two presses of "next" left the gallery at index 2, and the rebuilt slider has to start
        // there.
        g.Back();
        g.Frames(1);
        Assert.Equal("info", g.Screen);
        Assert.Equal(2, Scroller(g).ActualIndex);
        Assert.False(LoadData.backFromGallery);
        Assert.Equal(Marked(4, 2), DotColours(g));
        var view = g.Find("Viewport").Rect!.WorldRect;
        Assert.Equal(view.Center.X, GuideHarness.Centre(g.World.FindAll("Slider Element")[2]).X, 0.5f);

        g.ChangeScene("info", "gate");
        Assert.Equal(0, Scroller(g).ActualIndex);
        Assert.Equal(Marked(g.World.FindAll("Dot Image").Count, 0), DotColours(g));
    }

    /// <summary>
    /// With one cell, a start index of 3 is out of range and a drag has nowhere to go; either way
    /// the cell must end centred and count as 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void ASingleCellStaysInViewWhateverTheStartAndDrag(int start, bool drag)
    {
        using var guide = TempGuide.ForPages();
        // Removes every image but the first. Replace changes nothing when the text does not match
        // exactly, which the later check for one child would reveal.
        guide.Document("en", "one", guide.ReadText("data/en/fortress.xml").Replace(
            "<image><icon>pictures/gate</icon><description></description><action>gallery</action><data>gallery-fortress</data></image><image><icon>pictures/hall</icon><description></description><action>gallery</action><data>gallery-fortress</data></image><image><icon>pictures/library</icon><description></description><action>gallery</action><data>gallery-fortress</data></image>", ""));
        using var g = guide.Start("en");
        LoadData.backFromGallery = true;
        // Must be set, with the flag, before the scene changes, since the slider takes its start
        // while the page is built.
        LoadData.imageIndex = start;
        g.ChangeScene("info", "one");
        var view = g.Find("Viewport").Rect!.WorldRect;
        Assert.Equal(1, g.Find("Content").ChildCount);

        if (drag) SlideOneCellLeft(g);

        Assert.Equal(view.Center.X, GuideHarness.Centre(g.Find("Slider Element")).X, 0.5f);
        Assert.Equal(0, Scroller(g).CurrentIndex);
        Assert.Equal(Marked(1, 0), DotColours(g));
    }

    /// <summary>
    /// The flag is raised first to show that a page without a slider clears it too; otherwise it
    /// would carry over to the next page that has one.
    /// </summary>
    [Fact]
    public void AnInfoDocumentWithoutImagesHidesTheSliderAndShowsItsText()
    {
        using var guide = TempGuide.ForPages();
        // Cuts out whatever stands between the images tags, leaving the element present but empty.
        guide.Document("en", "bare", guide.ReadText("data/en/fortress.xml").Replace(
            guide.ReadText("data/en/fortress.xml").Split("<images>")[1].Split("</images>")[0], ""));
        using var g = guide.Start("en");
        LoadData.backFromGallery = true;
        g.ChangeScene("info", "bare");

        Assert.Null(g.World.Find("Image Slider"));
        Assert.Empty(g.World.FindAll("Dot Image"));
        Assert.Equal("Fortress of Varda", g.TextOf("ContentTitle"));
        Assert.False(LoadData.backFromGallery);
        Assert.Equal(0, g.Log.Count("SLIDE"));
    }

    /// <summary>
    /// The expected texts come from reading the same document, so the comparison holds whatever the
    /// demo says and fails if the page shapes them a second time.
    /// </summary>
    [Fact]
    public void InArabicTheInfoTitleAndTextAreNotShaped()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("arb");
        g.ChangeScene("info", "fortress");
        // Shown exactly as the document stores it (the demo stores these texts already shaped).
        var page = Cicerone.Guide.Content.ContentReader.ReadContentDocument<Cicerone.Guide.Pages.InfoScene>(
            guide.ReadText("data/arb/fortress.xml"));
        Assert.Equal(page.body!.title, g.TextOf("ContentTitle"));
        Assert.Equal(page.body.content, g.TextOf("ContentText"));
        Assert.Equal(4, g.World.FindAll("Slider Element").Count);
    }
}
