/*
 * Checks how pages reach platform components through interfaces: PlatformComponents.Find searches
 * a world, and On asks a single node. Most cases open the small Bare screen, which has no shaper,
 * and add nodes by hand; others use the demo guide's own screens and templates. The remaining
 * tests cover SnapScrollerAdapter, the log lines written when a component is absent, and the error
 * from a page that has no context.
 */
using Cicerone.Components.SnapScroll;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Platform;

/// <summary>How the pages find the platform components that screen files place.</summary>
[Collection(ProcessWideState.Name)]
public class PlatformComponentsTests
{
    /// <summary>
    /// Returns its input untouched, since these tests ask only which shaper was found and never
    /// what it does to text.
    /// </summary>
    private sealed class Marker : Component, IArabicShaper
    {
        public string Shape(string text, bool showTashkeel, bool useHinduDigits) => text;
        public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits) => text;
        public string DisplayOrder(string shapedLine) => shapedLine;
    }

    /// <summary>
    /// Has a text with an ArabicLineFixer but no shaper and no LoadData, so a shaper found on it
    /// must have been placed by the test.
    /// </summary>
    private const string Bare = """
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            node "para" { anchors center; size (600, 800); Text { text ""; fontSize 42 }; ArabicLineFixer }
        }
        """;

    [Theory]
    // where the marked components sit -> which one is found
    [InlineData("screen", "screen")]
    [InlineData("persistent", "persistent")]
    [InlineData("screen persistent", "screen")]
    [InlineData("hidden persistent", "persistent")]
    [InlineData("hidden", null)]
    [InlineData("", null)]
    public void FindTakesTheCurrentScreenFirstThenThePersistentNodesAndOnlyShownOnes(string placed, string? found)
    {
        using var guide = new TempGuide().WriteText("screens/bare.screen", Bare);
        using var g = guide.Open("bare", "bare", "bare");
        // Each word in the placed string becomes a node of that name carrying a Marker, so the
        // name of the node found tells which place won. An empty string creates none.
        foreach (var where in placed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var node = g.World.CreateNode(where);
            node.AddComponent<Marker>();
            if (where == "persistent") g.World.MarkPersistent(node);
            // Hidden only after the component is added, so the marker exists but must be passed
            // over.
            if (where == "hidden") node.SetActive(false);
        }
        var shaper = PlatformComponents.Find<IArabicShaper>(g.World);
        // The interface does not expose a node, hence the cast; when nothing is found the
        // expression is null, matching the null rows above.
        Assert.Equal(found, (shaper as Component)?.Node.Name);
    }

    [Fact]
    public void OnAnswersForThatNodeOnlyAndNotForANodeThatIsGone()
    {
        using var guide = new TempGuide().WriteText("screens/bare.screen", Bare);
        using var g = guide.Open("bare", "bare", "bare");
        var with = g.World.CreateNode("with");
        var marker = with.AddComponent<Marker>();
        var without = g.World.CreateNode("without");

        Assert.Same(marker, PlatformComponents.On<IArabicShaper>(with));
        Assert.Null(PlatformComponents.On<IArabicShaper>(without));
        Assert.Null(PlatformComponents.On<IArabicShaper>(null));
        // A missing node or world is answered with null rather than an exception, so callers can
        // ask without checking first.
        Assert.Null(PlatformComponents.Find<IArabicShaper>(null));

        with.Destroy();
        // A frame runs between Destroy and the check, and the test still holds the reference: On
        // must give null for a destroyed node even though the object itself is not null.
        g.Frames(1);
        Assert.Null(PlatformComponents.On<IArabicShaper>(with));
    }

    [Fact]
    public void TheSnapScrollerAdapterStandsForTheScrollerBesideIt()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("info", "fortress");
        var slider = g.Find("Image Slider");
        var scroller = slider.GetComponent<SnapScroller>()!;
        var seam = PlatformComponents.On<ISnapScroller>(slider)!;

        Assert.IsType<SnapScrollerAdapter>(seam);
        Assert.Equal((scroller.ActualIndex, scroller.CurrentIndex, scroller.ElementCount), (seam.ActualIndex, seam.CurrentIndex, seam.ElementCount));
        Assert.Equal(4, seam.ElementCount);
        // Written through the adapter and read from the scroller, which shows that the setter
        // passes the value on.
        seam.StartingIndex = 2;
        Assert.Equal(2, scroller.StartingIndex);

        Cicerone.Guide.Tests.Pages.InfoSliderTests.SlideOneCellLeft(g);
        // Compared again after a slide, because the adapter has to follow the scroller and not
        // keep the values it had at the start.
        Assert.Equal((scroller.ActualIndex, scroller.CurrentIndex), (seam.ActualIndex, seam.CurrentIndex));
    }

    [Fact]
    public void WithoutAScrollerBesideItTheAdapterReportsAnEmptySlider()
    {
        using var guide = new TempGuide().WriteText("screens/bare.screen", Bare);
        using var g = guide.Open("bare", "bare", "bare");
        var seam = g.World.CreateNode("lonely").AddComponent<SnapScrollerAdapter>();
        // With no scroller to pass it to, the 3 is dropped without an error, and StartingIndex
        // reads back as 0.
        seam.StartingIndex = 3;
        Assert.Equal((0, 0, 0, 0), (seam.StartingIndex, seam.ActualIndex, seam.CurrentIndex, seam.ElementCount));
    }

    [Fact]
    public void AnImageSliderWithoutItsSeamStillShowsItsCellsAndTheLogSaysWhy()
    {
        using var guide = TempGuide.ForPages();
        // Takes out the adapter's line and leaves the SnapScroller itself, so the slider exists
        // but its interface cannot be found.
        guide.WriteText("templates/ImageSlider.template", guide.ReadText("templates/ImageSlider.template").Replace("SnapScrollerAdapter\n", ""));
        using var g = guide.Start("en");
        g.ChangeScene("info", "fortress");

        Assert.Equal(4, g.World.FindAll("Slider Element").Count);
        Assert.Contains("\"Image Slider\" has no snap scroller seam (SnapScrollerAdapter beside its SnapScroller).", g.Log.Lines);
    }

    [Fact]
    public void ArabicTextOnAScreenWithoutAShaperIsShownAsWrittenAndTheLogSaysWhy()
    {
        const string text = "بيت كتاب";
        using var guide = new TempGuide().WriteText("screens/bare.screen", Bare);
        using var g = guide.Open("bare", "bare", "bare", "arb");

        g.Find("para").GetComponent<ArabicLineFixer>()!.SetArabicText(text);

        // The fallback is the text exactly as given, so a missing shaper costs the shaping but not
        // the content.
        Assert.Equal(text, g.Find("para").GetComponent<UiText>()!.text);
        Assert.Contains("No Arabic shaper on screen \"bare\"; text shown unshaped.", g.Log.Lines);
    }

    [Fact]
    public void EveryScreenOfTheDemoThatBuildsAPageCarriesTheShaper()
    {
        // The guide is not started, because the loop loads the screens one by one itself.
        using var g = new GuideHarness(GuideHarness.DemoGuide, "arb", start: false);
        var pageScreens = 0;
        foreach (var screen in Directory.GetFiles(Path.Combine(GuideHarness.DemoGuide, "screens"), "*.screen").Select(Path.GetFileNameWithoutExtension))
        {
            g.World.Screens.LoadNow(screen!);
            // A screen without LoadData builds no page, so it needs no shaper and is not counted.
            if (g.World.FindComponent<LoadData>() == null) continue;
            pageScreens++;
            Assert.True(PlatformComponents.Find<IArabicShaper>(g.World) is ArabicShaperAdapter, screen);
        }
        // Keeps the loop from passing emptily: if no screen were found or they were all skipped,
        // no assertion inside it would have run.
        Assert.True(pageScreens >= 8, $"{pageScreens} page screens");
    }

    [Fact]
    public void APageBuiltWithoutItsContextSaysSo()
    {
        // The scene is created directly instead of by a page build, so it has no context; the
        // message must name what is missing.
        var e = Assert.Throws<InvalidOperationException>(() => new ListScene().UpdateHeaderAndFooter());
        Assert.Contains("page context", e.Message);
    }
}
