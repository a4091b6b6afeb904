using Cicerone.Components.Arabic;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Tests.Text;

public class IcuArabicShaperTests
{
    private static readonly IArabicShaper Shaper = new ArabicShaperAdapter();

    // سلام: seen initial, lam-alef final ligature, meem isolated, reversed for display.
    private const string Salam = "\uFEE1\uFEFC\uFEB3";
    // مشاهد: meem initial, sheen medial, alef final, heh initial, dal final, reversed.
    private const string Mushahid = "\uFEAA\uFEEB\uFE8E\uFEB8\uFEE3";

    [Fact]
    public void SystemIcuIsFound()
    {
        Assert.True(IcuArabicShaper.IsAvailable);
        Assert.NotNull(IcuArabicShaper.IcuMajorVersion);
    }

    [Theory]
    [InlineData("سلام", Salam)]
    [InlineData("مشاهد", Mushahid)]
    [InlineData("لا", "\uFEFB")]
    // Words of a right-to-left paragraph come out in reverse order.
    [InlineData("سلام مشاهد", Mushahid + " " + Salam)]
    // Each line is reordered on its own, so the lines keep their order.
    [InlineData("سلام\nمشاهد", Salam + "\n" + Mushahid)]
    // Brackets are mirrored so that they face the right way when drawn left to right.
    [InlineData("(سلام)", "(" + Salam + ")")]
    // Digits keep their Western form and left-to-right order; the paragraph stays right to left.
    [InlineData("عدد 123", "123 \uFEA9\uFEAA\uFECB")]
    // A paragraph starting with a Latin word is still a right-to-left paragraph.
    [InlineData("Louvre سلام", Salam + " Louvre")]
    // Vowel marks are removed, shadda included, and the letters keep their joined forms.
    [InlineData("سَلام", Salam)]
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    [InlineData("", "")]
    public void ShapesIntoDisplayOrder(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(Shaper.Shape(text, false, false)));

    [Fact]
    public void HinduDigitsWhenAsked() =>
        Assert.Equal(Hex("\u0661\u0662\u0663 \uFEA9\uFEAA\uFECB"), Hex(Shaper.Shape("عدد 123", false, true)));

    [Fact]
    public void TashkeelKeptWhenAsked()
    {
        var shaped = Shaper.Shape("سَلام", true, false);
        // ICU gives the fatha its presentation form on a joined letter.
        Assert.Contains(shaped, c => c is '\u064E' or '\uFE76' or '\uFE77');
    }

    [Fact]
    public void ShapedParagraphsLayOutInReadingOrder()
    {
        // Real shaper, fake measure: two words per line.
        var text = "سلام مشاهد سلام مشاهد سلام";
        var laidOut = ArabicLineLayout.Layout(text, Shaper, s => s.Length, 9f);
        Assert.Equal(
            Hex(Mushahid + " " + Salam + "\n" + Mushahid + " " + Salam + "\n" + Salam),
            Hex(laidOut));
    }

    // عدد: ain initial, dal final, dal isolated, reversed.
    private const string Adad = "\uFEA9\uFEAA\uFECB";

    [Theory]
    // A Latin name inside an Arabic paragraph, with a break inside the name: each line is ordered for
    // display on its own, so both read right and the name's halves follow in reading order.
    [InlineData("سلام Ivo Andric مشاهد", 12f, "Ivo " + Salam + "\n" + Mushahid + " Andric")]
    [InlineData("سلام Ivo Andric مشاهد", 100f, Mushahid + " Ivo Andric " + Salam)]
    // The name opening the paragraph: still a right-to-left line, the name at its right end.
    [InlineData("Ivo Andric سلام مشاهد", 12f, "Ivo Andric\n" + Mushahid + " " + Salam)]
    // A number keeps its digits' order; pure Arabic lines are as before.
    [InlineData("عدد 123 سلام", 8f, "123 " + Adad + "\n" + Salam)]
    [InlineData("سلام مشاهد سلام", 9f, Mushahid + " " + Salam + "\n" + Salam)]
    public void MixedParagraphsBreakInReadingOrderAndEachLineReadsRight(string text, float width, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicLineLayout.Layout(text, Shaper, s => s.Length, width)));

    [Theory]
    [InlineData("سلام Ivo مشاهد")]
    [InlineData("سلام مشاهد")]
    [InlineData("(سلام) ١٢ مشاهد")]
    [InlineData("سَلام، مشاهد")]
    public void LettersAreShapedInLogicalOrderAndALineInDisplayOrderIsTheWholeShape(string text)
    {
        var logical = Shaper.ShapeLetters(text, false, false);
        Assert.Contains(Hex(Reverse(Salam)), Hex(logical));
        Assert.Equal(Hex(Shaper.Shape(text, false, false)), Hex(Shaper.DisplayOrder(logical)));
    }

    private static string Reverse(string s) => new(s.Reverse().ToArray());

    [Fact]
    public void ShapesFromManyThreads()
    {
        var results = new string[64];
        Parallel.For(0, results.Length, i => results[i] = Shaper.Shape("سلام مشاهد", false, false));
        Assert.All(results, r => Assert.Equal(Mushahid + " " + Salam, r));
    }

    // Code points in hexadecimal, so a failure shows which form differs.
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
