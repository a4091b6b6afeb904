/*
 * Checks the set of code points that GuideGlyphs.Of gathers for one language of a guide. Each test
 * writes small documents into a temporary guide, with Doc supplying the frame around a body, and
 * reads the set back through Of, which takes the resources of a harness created but not started.
 * The cases cover markup, other languages and a broken document, then Arabic letter forms, then
 * the upper bound on the count.
 */
using System.Text;
using Cicerone.Components.Arabic;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

[Collection(ProcessWideState.Name)]
public class GuideGlyphsTests
{
    private static string Doc(string body) => $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<scene><type>info</type>{body}</scene>\n";

    private static IReadOnlyCollection<int> Of(TempGuide guide, string language) =>
        GuideGlyphs.Of(new GuideFiles(new GuideHarness(guide.Root, start: false).World.Resources), language);

    [Fact]
    public void TheLanguagesTextIsCollectedAndNeitherMarkupNorOtherLanguagesNorABrokenDocument()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.Document("en", "a", Doc("<title>Ab &amp; ü</title>"))
            .Document("en", "b", Doc("<text><![CDATA[[b]z[/b]]]></text>"))
            .Document("en", "broken", "<scene><title>Q</titel></scene>")
            .Document("rs", "a", Doc("<title>Ђ</title>"));
        var found = Of(guide, "en");
        // The broken document's text before its fault may come in; what matters is that reading goes on past it.
        var expected = "infoAb & ü[b]z[/".EnumerateRunes().Select(r => r.Value).ToHashSet();
        // Assert.Subset takes the superset first, so this asks that every expected code point was
        // found; surplus ones are judged by the check that allows only Q.
        Assert.Subset(found.ToHashSet(), expected);
        Assert.DoesNotContain('Ђ', found);
        Assert.DoesNotContain('<', found);
        Assert.True(found.All(cp => expected.Contains(cp) || cp == 'Q'), string.Join(",", found.Select(cp => char.ConvertFromUtf32(cp))));
    }

    [Fact]
    public void ArabicTextBringsTheFormsTheShaperDrawsAndTheIndicDigits()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.Document("arb", "a", Doc("<title>سلام</title>"));
        var found = Of(guide, "arb");
        Assert.Contains('س', found);
        // Where the shaper is not available only the plain letter is checked, and the test passes
        // here.
        if (!IcuArabicShaper.IsAvailable) return;
        foreach (var cp in new IcuArabicShaper().ShapeLetters("سلام", showTashkeel: true, useHinduDigits: false).EnumerateRunes())
            Assert.Contains(cp.Value, found);
        Assert.Contains(0x663, found);
    }

    [Fact]
    public void AGuideOfManyCharactersGivesNoMoreThanTheBound()
    {
        var text = new StringBuilder();
        // The characters are all distinct, so an uncut set would pass the bound by at least 500.
        for (var cp = 0x4E00; cp < 0x4E00 + GuideGlyphs.MaxCodepoints + 500; cp++) text.Append((char)cp);
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.Document("en", "a", Doc($"<title>{text}</title>"));
        Assert.Equal(GuideGlyphs.MaxCodepoints, Of(guide, "en").Count);
    }
}
