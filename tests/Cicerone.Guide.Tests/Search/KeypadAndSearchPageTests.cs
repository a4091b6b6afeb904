using System.Diagnostics;
using Cicerone.Guide.Core;
using Cicerone.Guide.Search;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Search;

[Collection(ProcessWideState.Name)]
public class KeypadAndSearchPageTests
{
    /// <summary>Frames until the guide's pages are read; in real time, bounded for a loaded machine.</summary>
    private static void UntilReady(GuideHarness g)
    {
        var clock = Stopwatch.StartNew();
        var catalog = GuideCatalog.Of(g.World);
        while (!catalog.Ready && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            g.Frames();
            Thread.Sleep(2);
        }
        Assert.True(catalog.Ready, "the guide's pages were not read in two minutes");
        g.Frames(2);
    }

    private static GuideHarness Open(string action, string language)
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.ChangeScene(action, action);
        Assert.Equal(action, g.Screen);
        return g;
    }

    [Theory]
    [InlineData("rs")]
    [InlineData("en")]
    [InlineData("arb")]
    public void KeysTypeAStopNumberAndOpenItsPage(string language)
    {
        using var g = Open("keypad", language);
        g.Tap("Key 0");
        g.Tap("Key 3");
        Assert.Equal(StopNumber.Show("03", language), g.TextOf("StopNumber"));
        UntilReady(g);
        g.Tap("Key Open");
        Assert.Equal("info", g.Screen);
        Assert.Equal("hall", LoadData.data);
        // Back leads to the keypad, as an audio guide's next stop does.
        g.Back();
        Assert.Equal("keypad", g.Screen);
    }

    [Fact]
    public void ANumberNoPageCarriesSaysSoAndStaysForTheBackspace()
    {
        using var g = Open("keypad", "en");
        UntilReady(g);
        foreach (var k in "9999999") g.Tap("Key " + k);
        Assert.Equal("999999", g.TextOf("StopNumber")); // six digits at most
        g.Tap("Key Open");
        Assert.Equal("keypad", g.Screen);
        Assert.Equal("No such stop.", g.TextOf("StopMessage"));
        g.Tap("Key Back");
        Assert.Equal("99999", g.TextOf("StopNumber"));
        Assert.Equal("", g.TextOf("StopMessage"));
    }

    [Fact]
    public void AKeyboardTypesWesternAndArabicIndicDigitsAndEnterOpens()
    {
        using var g = Open("keypad", "arb");
        UntilReady(g);
        g.Injector.Type("١x2", g.World.Input.PointerPosition);
        g.Play();
        Assert.Equal("١٢", g.TextOf("StopNumber"));
        g.Key("Backspace");
        Assert.Equal("١", g.TextOf("StopNumber"));
        g.Key("Enter");
        Assert.Equal("info", g.Screen);
        Assert.Equal("fortress", LoadData.data);
    }

    [Fact]
    public void PagesReadAheadAreWaitedForOnlyOnceAPageNeedsThem()
    {
        const string reading = "reading the guide's pages";
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        GuideCatalog.Start(g.World);
        // Read ahead, as the program does once the first page has settled: nothing waits for it (a tour's
        // first line, the program's end).
        Assert.DoesNotContain(reading, g.World.HandBack.DescribeRunning());

        // The result is handed over on a frame: until then the reading still runs, and a page that asks
        // for the catalog now makes the world wait for it.
        var catalog = GuideCatalog.Of(g.World);
        Assert.False(catalog.Ready);
        Assert.Contains(reading, g.World.HandBack.DescribeRunning());
        UntilReady(g);
        Assert.DoesNotContain(reading, g.World.HandBack.DescribeRunning());
        Assert.Equal("tower", catalog.Stop("en", 5)?.Name);
    }

    [Fact]
    public void AnOpenBeforeThePagesAreReadWaitsForThem()
    {
        using var g = Open("keypad", "en");
        var catalog = GuideCatalog.Of(g.World);
        g.Tap("Key 5");
        g.Tap("Key Open");
        if (!catalog.Ready) Assert.Equal("One moment...", g.TextOf("StopMessage"));
        UntilReady(g);
        Assert.Equal("info", g.Screen);
        Assert.Equal("tower", LoadData.data);
    }

    [Theory]
    [InlineData("rs", "tvrdjava", "fortress")]   // a Latin word finds a Cyrillic page
    [InlineData("rs", "Тврђ", "fortress")]
    [InlineData("en", "great hall", "hall")]
    [InlineData("arb", "قلعه", "history")]       // no diacritics, ha for ta marbuta
    public void SearchFindsAWordAndAResultOpensItsPage(string language, string query, string document)
    {
        using var g = Open("search", language);
        UntilReady(g);
        g.Injector.Type(query, g.World.Input.PointerPosition);
        g.Play();
        var page = ((LoadData)g.Find("loader").GetComponent<LoadData>()!).page as SearchScene;
        Assert.Contains(document, page!.Hits.Select(h => h.Document));
        g.Tap("SearchResult");
        Assert.Equal(page.Hits[0].Document, LoadData.data);
        Assert.Equal(page.Hits[0].Type, g.Screen);
        g.Back();
        Assert.Equal("search", g.Screen);
        Assert.Equal(query, ((SearchScene)g.Find("loader").GetComponent<LoadData>()!.page!).Query);
    }

    [Theory]
    [InlineData("rs", "Key љ")]
    [InlineData("en", "Key q")]
    [InlineData("arb", "Key ض")]
    public void TheOnScreenKeyboardFollowsTheLanguageAndSwitchesLayout(string language, string firstKey)
    {
        using var g = Open("search", language);
        g.Tap(firstKey);
        g.Tap("Key Space");
        g.Tap(firstKey);
        g.Tap("Key Back");
        var key = firstKey[^1].ToString();
        Assert.Equal(key + " ", ((SearchScene)g.Find("loader").GetComponent<LoadData>()!.page!).Query);
        g.Tap("Key Layout");
        g.Frames(2);
        Assert.Null(g.World.Find(firstKey));
    }

    [Fact]
    public void AQueryThatFindsNothingSaysSo()
    {
        using var g = Open("search", "en");
        UntilReady(g);
        g.Injector.Type("zzzzqqq", g.World.Input.PointerPosition);
        g.Play();
        Assert.Equal("Nothing found.", g.TextOf("SearchMessage"));
        Assert.Null(g.World.Find("SearchResult"));
    }
}
