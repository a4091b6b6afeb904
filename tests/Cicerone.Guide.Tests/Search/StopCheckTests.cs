using Cicerone.Guide.Authoring;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Search;

[Collection(ProcessWideState.Name)]
public class StopCheckTests
{
    private static string Doc(string type, string stop) => $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<scene>\n<type>{type}</type>\n<stop>{stop}</stop>\n</scene>\n";

    [Fact]
    public void DuplicateDanglingMalformedAndMismatchedStopNumbersAreNamedWithTheirLines()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.Document("en", "a", Doc("info", "1"))
            .Document("en", "b", Doc("info", "01"))          // the same number as a
            .Document("en", "c", Doc("nokind", "2"))         // leads nowhere
            .Document("en", "d", Doc("info", "two"))         // no number
            .Document("en", "e", Doc("info", "1234567"))     // too many digits
            .Document("rs", "a", Doc("info", "1"))
            .Document("rs", "f", Doc("info", "3"))
            .Document("en", "f", Doc("info", "4"));          // another number than in "rs"
        var lines = StopCheck.Run(new GuideFiles(new GuideHarness(guide.Root, start: false).World.Resources), new[] { "en", "rs" })
            .Select(f => f.Format("")).ToArray();
        Assert.Equal(new[]
        {
            "data/en/b.xml:4: error: stop 1 is also on \"a\" (data/en/a.xml): the keypad opens that one only",
            "data/en/c.xml:4: error: stop 2 leads nowhere: the document's <type> \"nokind\" is no page kind, so the keypad cannot open it",
            "data/en/d.xml:4: error: stop number \"two\" is not 1 to 6 digits: the keypad cannot open this page",
            "data/en/e.xml:4: error: stop number \"1234567\" is not 1 to 6 digits: the keypad cannot open this page",
            "data/rs/f.xml:4: warning: stop 3 here, but 4 in \"en\" (data/en/f.xml): a wall label shows one number",
        }, lines);
    }

    [Fact]
    public void TheDemoGuideChecksCleanWithItsStops()
    {
        var report = GuideCheck.Run(GuideHarness.DemoGuide);
        Assert.Empty(report.Sorted().Select(f => f.Format("")));
    }
}
