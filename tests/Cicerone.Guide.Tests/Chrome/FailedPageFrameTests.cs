using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>A page that could not be built shows its frame, a notice in the visitor's language, and ways back and home.</summary>
[Collection(ProcessWideState.Name)]
public sealed class FailedPageFrameTests
{
    private static Node Slot(GuideHarness g, string name) => g.Find("header").FindChild(name) ?? throw new Xunit.Sdk.XunitException($"no header slot {name}");

    private static Cicerone.Engine.Image Icon(Node slot) => slot.GetChild(0).GetComponent<Cicerone.Engine.Image>()!;

    // From main through a list to a page whose document exists in no language: the frame, then back, then home.
    [Theory]
    [InlineData("en", "This page could not be shown.")]
    [InlineData("rs", "Ова страница не може да се прикаже.")]
    [InlineData("arb", null)]
    public void AMissingPageShowsItsFrameWithANoticeAndWorkingBackAndHome(string language, string? notice)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.Tap("Tile", 2);
        Assert.Equal("list", g.Screen);
        g.ChangeScene("info", "no-such-page");
        g.Frames(2);

        Assert.Equal("info", g.Screen);
        Assert.Contains(g.Log.Lines, l => l.StartsWith(LoadData.FailurePrefix, StringComparison.Ordinal));
        var shown = g.TextOf(FailedPageFrame.NoticeName);
        if (notice != null) Assert.Equal(notice, shown);
        else Assert.True(ArabicForms.HasPresentationForms(shown), $"not shaped: {shown}");
        Assert.Equal("", g.TextOf("header"));
        Assert.Empty(g.World.FindAll("Slider Element"));
        Assert.All(Enumerable.Range(0, g.Find("footer").ChildCount), i => Assert.False(g.Find("footer").GetChild(i).ActiveSelf));
        Assert.NotNull(Icon(Slot(g, "left")).sprite);
        Assert.NotNull(Icon(Slot(g, "right")).sprite);

        g.Tap(Slot(g, "left"));
        Assert.Equal("list", g.Screen);

        g.ChangeScene("info", "no-such-page");
        g.Frames(2);
        g.Tap(Slot(g, "right"));
        Assert.Equal("main", g.Screen);
        Assert.Empty(Undo.stack);
        Assert.Equal(language, LoadData.language);
        Assert.Equal(language, g.Settings.GetString("language"));
    }

    // A main page that does not read has nowhere further home to go; a way back only when there is one.
    [Fact]
    public void AFailedMainPageShowsTheNoticeWithoutHomeOrBack()
    {
        using var guide = TempGuide.Core();
        guide.Document("en", "main", "<scene><body>");
        using var g = guide.Start("en");

        Assert.Equal("main", g.Screen);
        Assert.Equal("This page could not be shown.", g.TextOf(FailedPageFrame.NoticeName));
        Assert.Null(g.World.Find("header")!.FindChild("left") is { ActiveSelf: true } ? "shown" : null);
        Assert.False(g.Find("header").FindChild("right")!.ActiveSelf);
    }

    // A guide without a strings document keeps the built-in texts; a document that does not read is
    // named once in the log and changes nothing.
    [Theory]
    [InlineData(null, "This page could not be shown.", false)]
    [InlineData("<strings><pageNotShown>Nothing here.</pageNotShown></strings>", "Nothing here.", false)]
    [InlineData("<strings><noInternet>x</noInternet></strings>", "This page could not be shown.", false)]
    [InlineData("<strings><pageNotShown>", "This page could not be shown.", true)]
    public void TheStringsDocumentGivesTheTextsItNamesAndTheRestKeepTheirDefaults(string? strings, string expected, bool logged)
    {
        using var guide = TempGuide.Core();
        if (strings != null) guide.Document("en", "strings", strings);
        using var g = guide.Start("en");
        g.ChangeScene("info", "no-such-page");
        g.Frames(2);

        Assert.Equal(expected, g.TextOf(FailedPageFrame.NoticeName));
        Assert.Equal(logged, g.Log.Lines.Any(l => l.StartsWith("Strings document \"data/en/strings\" does not read", StringComparison.Ordinal)));
    }
}

/// <summary>The exit toast's wording: the strings document's when it gives one, else the main document's.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ExitToastWordingTests
{
    [Theory]
    [InlineData(null, "Press back again to exit")]
    [InlineData("<strings><exitToast>Tap again to exit</exitToast></strings>", "Tap again to exit")]
    public void TheStringsDocumentWordsTheExitToast(string? strings, string expected)
    {
        using var guide = TempGuide.Core();
        guide.Document("en", "main", Documents.MainPage("Home").Replace("</body>", "<toast>Press back again to exit</toast></body>"));
        if (strings != null) guide.Document("en", "strings", strings);
        using var g = guide.Start("en");
        g.Back();
        Assert.Equal(expected, g.TextOf("Toast"));
    }

    [Fact]
    public void TheDemoWordsItForATableWithNoBackKeyInEveryLanguage()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "arb");
        g.Back();
        Assert.True(ArabicForms.HasPresentationForms(g.TextOf("Toast")));
    }
}
