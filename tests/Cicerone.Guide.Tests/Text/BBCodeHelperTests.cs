/*
 * Pins how BBCodeHelper turns square-bracket markup into angle-bracket tags. Hand-written cases
 * state expected results, and ByPatterns serves as a slow reference that the helper must match on
 * awkward and generated input. A last test uses a large input that is costly for backtracking.
 */
using System.Text.RegularExpressions;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Tests.Text;

public class BBCodeHelperTests
{
    /// <summary>
    /// Bold and italic tags convert in either case, but size and color only in lower case, with
    /// decimal digits or a "#" and hex digits. A span runs from the first valid opening to the last
    /// closing tag, which is why "[note]" between two size spans changes too, while "[text]"
    /// outside any span stays.
    /// </summary>
    [Theory]
    [InlineData("[b]Bold[/b] and [I]italic[/I]", "<b>Bold</b> and <I>italic</I>")]
    [InlineData("[B]Bold[/B] and [i]italic[/i]", "<B>Bold</B> and <i>italic</i>")]
    [InlineData("[b]one[/b] [b]two[/b]", "<b>one</b> <b>two</b>")]
    [InlineData("[size=40]A[/size] and [size=20]B[/size]", "<size=40>A</size> and <size=20>B</size>")]
    [InlineData("[size=40]A[/size] see [note] [size=20]B[/size]", "<size=40>A</size> see <note> <size=20>B</size>")]
    [InlineData("[color=#FF0000]red[/color]", "<color=#FF0000>red</color>")]
    [InlineData("[color=#ff00aa]pink[/color]", "<color=#ff00aa>pink</color>")]
    [InlineData("[color=red]red[/color]", "[color=red]red[/color]")]
    [InlineData("[size=30][color=#00FF00]x[/color][/size]", "<size=30><color=#00FF00>x</color></size>")]
    [InlineData("[size=40]no end", "[size=40]no end")]
    [InlineData("[u]under[/u]", "[u]under[/u]")]
    [InlineData("[SIZE=40]A[/SIZE]", "[SIZE=40]A[/SIZE]")]
    [InlineData("plain [text] without tags", "plain [text] without tags")]
    [InlineData("", "")]
    public void Converts(string input, string expected) =>
        Assert.Equal(expected, BBCodeHelper.BBCodeToRTF(input));

    [Fact]
    public void AbsentTextGivesEmpty() => Assert.Equal("", BBCodeHelper.BBCodeToRTF(null));

    [Theory]
    // The span may run over line breaks.
    [InlineData("[size=40]first\nsecond[/size]", "<size=40>first\nsecond</size>")]
    // Only the brackets inside the matched span change; those outside it are left.
    [InlineData("[x] [color=#123456]c[/color] [y]", "[x] <color=#123456>c</color> [y]")]
    // Each pattern is applied once: the colour step runs on what the size step left.
    [InlineData("[color=#000000]a[/color] [size=10]b[/size] [color=#FFFFFF]c[/color]",
                "<color=#000000>a</color> <size=10>b</size> <color=#FFFFFF>c</color>")]
    public void ConvertsWholeSpans(string input, string expected) =>
        Assert.Equal(expected, BBCodeHelper.BBCodeToRTF(input));

    // What the conversion gave when it was two backtracking patterns; kept here to pin its results.
    private static string ByPatterns(string t)
    {
        // These replacements need no matching pair: a lone "[b]" is converted as well.
        foreach (var (from, to) in new[] { ("[b]", "<b>"), ("[/b]", "</b>"), ("[B]", "<B>"), ("[/B]", "</B>"), ("[i]", "<i>"), ("[/i]", "</i>"), ("[I]", "<I>"), ("[/I]", "</I>") })
            t = t.Replace(from, to, StringComparison.Ordinal);
        // Size goes before colour, and the order shows when spans cross. The group is greedy and
        // so reaches the last closing tag; "\n" is listed because "." does not match it.
        foreach (var pattern in new[] { @"\[size=[0-9]+\](.|\n)*\[/size\]", @"\[color=#[A-Fa-f0-9]+\](.|\n)*\[/color\]" })
        {
            var m = Regex.Match(t, pattern);
            // Only the first match is rewritten, but every bracket inside it changes, whether or
            // not it belongs to a known tag.
            if (m.Success) t = string.Concat(t.AsSpan(0, m.Index), m.Value.Replace('[', '<').Replace(']', '>'), t.AsSpan(m.Index + m.Length));
        }
        return t;
    }

    /// <summary>
    /// Broken and crossing tags. In "[color=#FFF][size=2]a[/color]b[/size]" the size step also
    /// turns "[/color]" into "&lt;/color&gt;", so the colour step finds no closing tag and
    /// "[color=#FFF]" stays. In "[size=]x[/size] [size=5]y[/size]" the opening without digits is
    /// passed over and the span starts at "[size=5]".
    /// </summary>
    [Theory]
    [InlineData("[size=]x[/size] [size=5]y[/size]")]
    [InlineData("[size=5 x[/size] [size=7]y[/size] z")]
    [InlineData("[size=5]a[/size][size=6]b")]
    [InlineData("[/size][size=5]a")]
    [InlineData("[size=5][/size]")]
    [InlineData("[size=5]")]
    [InlineData("[size=[size=5]a[/size]")]
    [InlineData("[size=12x]a[/size]")]
    [InlineData("[color=#]a[/color][color=#abcdefg]b[/color]")]
    [InlineData("[color=#AbC]a[/color] [size=3][color=#1]b[/size][/color]")]
    [InlineData("[color=#FFF][size=2]a[/color]b[/size]")]
    [InlineData("[b][size=1][i]a[/i][/size][/b]\r\n[I]x[/I]")]
    [InlineData("[size=٣]arabic digits are not digits here[/size]")]
    public void GivesWhatThePatternsGave(string input) =>
        Assert.Equal(ByPatterns(input), BBCodeHelper.BBCodeToRTF(input));

    [Fact]
    public void GivesWhatThePatternsGaveOnGeneratedMarkup()
    {
        // Short strings over the pieces the patterns care about, in every order a seeded walk finds.
        string[] pieces = ["[size=", "[color=#", "]", "[/size]", "[/color]", "1", "a", "F", " ", "\n", "[", "[b]", "[/I]"];
        // A fixed seed keeps the 3000 strings the same from run to run, so a failure can be
        // repeated.
        var random = new Random(12);
        for (var n = 0; n < 3000; n++)
        {
            // Joins one to eight pieces, enough for nested, crossing and unfinished tags.
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 9)).Select(_ => pieces[random.Next(pieces.Length)]));
            // The input is passed as the message because a bare comparison would not show which
            // markup differed.
            Assert.True(ByPatterns(text) == BBCodeHelper.BBCodeToRTF(text), text);
        }
    }

    [Fact]
    public void ManyUnclosedSizeTagsStayAsWritten()
    {
        // 80 KB of openings without a closing tag once took seconds; the result is the text as written.
        var text = string.Concat(Enumerable.Repeat("[size=1]", 10_000));
        Assert.Equal(text, BBCodeHelper.BBCodeToRTF(text));
        // One closing tag at the end makes the whole text a single span from the first opening.
        // That opening is 8 characters long, hence text[8..]; the other 9,999 openings lie inside
        // the span, so their brackets change too.
        Assert.Equal("<size=1>" + text[8..].Replace('[', '<').Replace(']', '>') + "</size>", BBCodeHelper.BBCodeToRTF(text + "[/size]"));
    }
}
