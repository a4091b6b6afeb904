using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Pages;

[Collection(ProcessWideState.Name)]
public class ListSceneTests
{
    private static string Item(string text, string? god = "second", string image = "pictures/row", string action = "none", string? data = null) =>
        $"<listItem><text>{text}</text><image>{image}</image>{(god == null ? "" : $"<god>{god}</god>")}<action>{action}</action><data>{data ?? text}</data></listItem>";

    private static GuideHarness OpenList(TempGuide guide, string body, string title = "Rooms", string language = "en")
    {
        guide.WritePngs("pictures/row", "pictures/top", "icons/back")
            .Document(language, "things", Documents.Page("list", title, body,
                Documents.Button("icons/back", "back", "") + Documents.Button("icons/back", "main", "main"),
                Documents.Button("icons/back", "main", "main")));
        return guide.Open("list", "list", "things", language);
    }

    private static List<Node> Rows(GuideHarness g) => g.World.FindAll("listItem");

    private static UiText TextOf(Node row, int child) => row.GetChild(child).GetComponent<UiText>()!;

    [Theory]
    [InlineData("Great hall~East wing", new[] { "Great hall", "East wing" })]
    [InlineData("~Hall", new[] { "", "Hall" })]
    [InlineData("Hall~", new[] { "Hall", "" })]
    [InlineData("a~b~c", new[] { "a", "b", "c" })]
    [InlineData("Hall", new[] { "Hall" })]
    public void TildeBreaksTheMainTextIntoLines(string text, string[] lines)
    {
        using var guide = new TempGuide();
        using var g = OpenList(guide, $"<image></image><list>{Item(text, god: "a~b")}</list>");
        var row = Assert.Single(Rows(g));

        var main = TextOf(row, 1);
        Assert.Equal(string.Join("\n", lines), main.text);
        var laidOut = main.Layout.Lines.ToArray();
        Assert.Equal(lines.Select(l => l.Replace(" ", "").Length), laidOut.Select(l => l.GlyphCount));
        Assert.Equal("a~b", TextOf(row, 2).text); // '~' means nothing in the second text
    }

    [Theory]
    [InlineData("<image></image>", null)]
    [InlineData("", null)]
    [InlineData("<image>pictures/top</image>", "pictures/top")]
    public void TopImageIsHiddenWithoutAPicture(string imageXml, string? sprite)
    {
        using var guide = new TempGuide();
        using var g = OpenList(guide, $"{imageXml}<list>{Item("Hall")}</list>");

        var top = g.World.FindIncludingHidden("topImage")!;
        Assert.Equal(sprite != null, top.ActiveSelf);
        if (sprite != null) Assert.Equal(sprite, top.GetComponent<UiImage>()!.sprite?.Path);
    }

    [Fact]
    public void RowsKeepDocumentOrderAndSendTheirPairWithoutCaller()
    {
        using var guide = new TempGuide();
        using var g = OpenList(guide, "<image>pictures/top</image><list>"
            + Item("One", "first") + Item("Two", null) + Item("Three", "third", action: "") + "</list>");

        var rows = Rows(g);
        Assert.Equal(new[] { "One", "Two", "Three" }, rows.Select(r => TextOf(r, 1).text));
        Assert.Equal(new[] { "first", "", "third" }, rows.Select(r => TextOf(r, 2).text));
        Assert.All(rows, r => Assert.Equal("pictures/row", r.GetChild(0).GetComponent<UiImage>()!.sprite?.Path));
        Assert.All(rows, r => Assert.Same(g.Find("slider"), r.Parent));

        LoadData.lastCaller = rows[0];
        g.Tap(rows[1]);
        Assert.Equal(("none", "Two"), (LoadData.action, LoadData.data));
        Assert.Null(LoadData.lastCaller);

        g.Tap(rows[2]); // no action: shown and tappable, only the dispatcher's line
        Assert.Contains("Action is empty!", g.Log.Lines);
        Assert.Equal(("none", "Two"), (LoadData.action, LoadData.data));
    }

    [Fact]
    public void ListWithoutItemsShowsOnlyTheTopPictureAndTheBars()
    {
        using var guide = new TempGuide();
        using var g = OpenList(guide, "<image>pictures/top</image><list></list>");

        Assert.Empty(Rows(g));
        Assert.True(g.Find("topImage").ActiveSelf);
        Assert.Equal("Rooms", g.TextOf("header"));
        Assert.Equal("icons/back", g.Find("footer").GetChild(0).GetChild(0).GetComponent<UiImage>()!.sprite?.Path);
    }

    [Theory]
    [InlineData("arb", ListScene.ShapedListTitle, true)]
    [InlineData("arb", "مشاهد ", false)] // exactly the five letters, nothing more
    [InlineData("arb", "غرف", false)]
    [InlineData("en", ListScene.ShapedListTitle, false)]
    public void RowTextsAreShapedOnlyUnderTheSightsTitleInArabic(string language, string title, bool shaped)
    {
        const string main = "حديقة~المدينة العليا";
        const string second = "القلعة السفلى";
        using var guide = new TempGuide();
        using var g = OpenList(guide, $"<image></image><list>{Item(main, second)}</list>", title, language);
        var row = Assert.Single(Rows(g));

        var (mainText, secondText) = (TextOf(row, 1), TextOf(row, 2));
        var lines = main.Replace('~', '\n');
        Assert.Equal(shaped ? ReferenceShaper.Shape(lines) : lines, mainText.text);
        Assert.Equal(shaped ? ReferenceShaper.Shape(second) : second, secondText.text);
        var alignment = shaped ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft; // the template's otherwise
        Assert.Equal((alignment, alignment), (mainText.alignment, secondText.alignment));
    }

    [Fact]
    public void LanguageRowStoresTheLanguageAndShowsThePageTheListWasOpenedFrom()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap("Tile", 10); // Language
        Assert.Equal(("list", "languages"), (LoadData.action, LoadData.data));

        g.Tap(Rows(g)[2]); // العربية: ("language", "arb")

        Assert.Equal("arb", g.Settings.GetString("language"));
        Assert.Equal("arb", LoadData.language);
        Assert.Equal(("main", "main"), (LoadData.action, LoadData.data));
        Assert.Equal("main", g.Screen);
        var title = ContentReader.ReadContentDocument<MainScene>(g.World.Resources.LoadText("data/arb/main")!).header!.title;
        Assert.Equal(ReferenceShaper.Shape(title), g.TextOf("header"));
    }
}
