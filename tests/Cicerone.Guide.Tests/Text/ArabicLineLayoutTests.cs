using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;

namespace Cicerone.Guide.Tests.Text;

public class ArabicLineLayoutTests
{
    // Stands in for the shaper: display order of a right-to-left line, words reversed.
    private static string ReverseWords(string paragraph) => WordShaper.ReverseWords(paragraph);

    private static float TenPerChar(string s) => s.Length * 10f;

    private static string Layout(string text, float width) =>
        ArabicLineLayout.Layout(text, new WordShaper(), TenPerChar, width);

    [Theory]
    // Three two-letter words with their spaces take 80: seven words give lines of 3, 3 and 1.
    [InlineData("w1 w2 w3 w4 w5 w6 w7", 80f, "w3 w2 w1\nw6 w5 w4\nw7")]
    // A width just below three words gives pairs.
    [InlineData("w1 w2 w3 w4 w5", 79f, "w2 w1\nw4 w3\nw5")]
    // Everything fits: one line, the shaped paragraph as it was.
    [InlineData("w1 w2 w3", 1000f, "w3 w2 w1")]
    // A first word wider than the element stands alone, without an empty line before it.
    [InlineData("verylongword a b", 50f, "verylongword\nb a")]
    // A word wider than the element in the middle of the paragraph is not broken either.
    [InlineData("a verylongword b", 50f, "a\nverylongword\nb")]
    // Consecutive spaces give empty words that are kept.
    [InlineData("a  b", 1000f, "b  a")]
    public void BreaksParagraphIntoLinesInReadingOrder(string text, float width, string expected) =>
        Assert.Equal(expected, Layout(text, width));

    [Fact]
    public void ParagraphWithoutSpacesIsOneLineHoweverWide() =>
        Assert.Equal("unbreakableparagraph", Layout("unbreakableparagraph", 10f));

    [Fact]
    public void ParagraphsAreLaidOutIndependently()
    {
        // The first paragraph's last line ("w4") is short; the second still starts on its own line.
        Assert.Equal("w3 w2 w1\nw4\nx2 x1", Layout("w1 w2 w3 w4\nx1 x2", 80f));
    }

    [Fact]
    public void EmptyTextGivesEmpty() => Assert.Equal("", Layout("", 80f));

    [Fact]
    public void EachParagraphIsShapedOnItsOwn()
    {
        var shaper = new WordShaper();
        ArabicLineLayout.Layout("a b\nc", shaper, TenPerChar, 100f);
        Assert.Equal(["a b", "c"], shaper.Shaped);
    }

    [Theory]
    // Each distinct word is measured once, reversed when it is Arabic (as it is drawn), plus the
    // probe for a space's width; a line is measured whole only when its estimate is within a quarter
    // of a space of the width.
    [InlineData("w1 w2 w1 w2", 200f, "w w|w|w1|w2")]
    [InlineData("w1 w2 w3", 75f, "w w|w|w1|w2|w3")]
    [InlineData("w1 w2 w3", 79f, "w w|w|w1|w2|w3|w3 w2 w1")]
    [InlineData("بيت قلم", 200f, "ب ب|ب|تيب|ملق")]
    public void MeasuresEachWordOnceAndOnlyCloseLinesWhole(string text, float width, string expected)
    {
        var measured = new List<string>();
        ArabicLineLayout.Layout(text, new WordShaper(), s => { measured.Add(s); return TenPerChar(s); }, width);
        Assert.Equal(expected, string.Join('|', measured));
    }
}
