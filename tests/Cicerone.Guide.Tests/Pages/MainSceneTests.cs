/*
 * Checks the main page by writing a small tile document into a temporary guide, opening it and
 * reading the nodes that were built. Tile and Groups produce the XML, OpenMain writes it and
 * starts the guide, and Rows and Caption read the result back. Taps are judged by the pair and the
 * caller left in LoadData, which is static state, so the order of taps within a test matters.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Pages;

[Collection(ProcessWideState.Name)]
public class MainSceneTests
{
    private const string TemplateToast = "Press back again to exit"; // the main screen's own text

    /// <summary>
    /// The data defaults to the caption, so a tap can be traced to its tile: Tile("B2") must leave
    /// ("none", "B2") in LoadData.
    /// </summary>
    private static string Tile(string text, string icon = "icons/tile", string action = "none", string? data = null) =>
        $"<tile><icon>{icon}</icon><text>{text}</text><action>{action}</action><data>{data ?? text}</data></tile>";

    private static string Groups(params string[][] groups) =>
        "<tiles>" + string.Concat(groups.Select(g => "<tilegroup>" + string.Concat(g.Select(t => Tile(t))) + "</tilegroup>")) + "</tiles>";

    private static GuideHarness OpenMain(TempGuide guide, string body, string language = "en")
    {
        // Without a strings document, as a guide written before them: the toast is the document's.
        guide.WritePngs("icons/tile").Delete($"data/{language}/strings.xml").Document(language, "tiles", Documents.Page("main", "Home", body));
        return guide.Open("main", "main", "tiles", language);
    }

    private static List<Node> Rows(GuideHarness g) => g.Find("slider").Children.ToList();

    /// <summary>
    /// Relies on the child order of a tile: the caption is child 0 and the icon child 1.
    /// </summary>
    private static string Caption(Node tile) => tile.GetChild(0).GetComponent<UiText>()!.text;

    [Fact]
    public void OneRowPerGroupWithItsTilesInDocumentOrder()
    {
        using var guide = new TempGuide();
        var body = "<tiles>"
            + "<tilegroup>" + Tile("A1") + Tile("A2") + Tile("A3") + "</tilegroup>"
            + "<tilegroup>" + Tile("B1", action: "") + Tile("B2") + "</tilegroup>"
            + "<tilegroup></tilegroup>"
            + "</tiles>";
        using var g = OpenMain(guide, body);

        var rows = Rows(g);
        Assert.All(rows, r => Assert.Equal("TileGroup", r.Name));
        // The third group has no tiles but must still give a row, which joins to the empty string.
        Assert.Equal(new[] { "A1 A2 A3", "B1 B2", "" }, rows.Select(r => string.Join(" ", r.Children.Select(Caption))));
        Assert.All(rows.SelectMany(r => r.Children), t =>
        {
            Assert.Equal("Tile", t.Name);
            Assert.Equal("icons/tile", t.GetChild(1).GetComponent<UiImage>()!.sprite?.Path);
            Assert.Equal(System.Numerics.Vector3.One, t.Transform.LocalScale);
        });

        var (b1, b2) = (rows[1].GetChild(0), rows[1].GetChild(1));
        g.Tap(b2);
        Assert.Equal(("none", "B2"), (LoadData.action, LoadData.data));
        // The tapped tile itself is recorded as the caller, unlike a list row, which leaves none.
        Assert.Same(b2, LoadData.lastCaller);

        // A tile without an action is shown and tappable; its tap reaches the dispatcher and changes nothing.
        Assert.True(b1.ActiveInHierarchy);
        g.Tap(b1);
        Assert.Contains("Action is empty!", g.Log.Lines);
        // Still the pair of the earlier tap on B2; that tap has to come first, or there would be
        // no known value to find unchanged.
        Assert.Equal(("none", "B2"), (LoadData.action, LoadData.data));
    }

    [Theory]
    [InlineData("", TemplateToast)]
    [InlineData("<toast></toast>", TemplateToast)]
    [InlineData("<toast>Once more to leave</toast>", "Once more to leave")]
    public void ToastTakesTheDocumentTextAndIsHidden(string toastXml, string expected)
    {
        using var guide = new TempGuide();
        using var g = OpenMain(guide, Groups(new[] { "A1" }) + toastXml);

        // The toast starts inactive, so the lookup has to include hidden nodes.
        var toast = g.World.FindIncludingHidden("Toast")!;
        Assert.False(toast.ActiveSelf);
        Assert.Equal(expected, toast.GetChild(0).GetComponent<UiText>()!.text);
    }

    [Fact]
    public void ArabicCaptionsAreShapedAndTheToastIsNot()
    {
        const string caption = "المدينة العليا";
        const string toast = "اضغط مرة أخرى للخروج";
        using var guide = new TempGuide();
        using var g = OpenMain(guide, Groups(new[] { caption }) + $"<toast>{toast}</toast>", "arb");

        var shown = Caption(Rows(g)[0].GetChild(0));
        Assert.Equal(ReferenceShaper.Shape(caption), shown);
        // Keeps the comparison above from passing on unshaped text, should the reference shaper
        // return its input unchanged.
        Assert.NotEqual(caption, shown);
        Assert.Equal(toast, g.World.FindIncludingHidden("Toast")!.GetChild(0).GetComponent<UiText>()!.text);
    }
}
