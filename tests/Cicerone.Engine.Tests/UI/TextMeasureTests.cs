/*
 * Checks how text is measured, tagged, wrapped, aligned and drawn with the real fonts. Expected
 * widths come from SumOfAdvances, which adds up the font's own numbers, so no pixel counts are
 * written into the tests. Tests of plain measuring use a Text from Measured that belongs to no
 * canvas; tests of wrapping, alignment and drawing put it in a UiFixture box and run a frame
 * before reading Layout. The back ends at the end of the code forward to the headless one, and
 * RecordingBackend keeps the draw calls of a frame for tests to inspect.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class TextMeasureTests
{
    /// <summary>
    /// The width a single line should have: each character's advance plus the kerning between it
    /// and the one before. "AV" gives Advance(A) + Kerning(A, V) + Advance(V). It goes char by char
    /// and knows nothing of tags or line feeds, so callers pass plain text without surrogate pairs.
    /// </summary>
    private static float SumOfAdvances(string s, FontStyle style, float size)
    {
        var face = FontLibrary.Default.GetFace(style);
        float w = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (i > 0) w += face.Kerning(s[i - 1], s[i], size);
            w += face.Advance(s[i], size);
        }
        return w;
    }

    /// <summary>
    /// A Text without a node has no box to wrap in, so its lines end only at line feeds.
    /// </summary>
    private static Text Measured(string s, float size = 40, FontStyle style = FontStyle.Regular, bool rich = true) =>
        new() { text = s, fontSize = size, fontStyle = style, richText = rich };

    /// <summary>
    /// Guards the other tests: with a font that has no kerning, or one file serving for both
    /// weights, many of their comparisons would hold without proving anything.
    /// </summary>
    [Fact]
    public void TheFontsAreRealFacesWithKerning()
    {
        var face = FontLibrary.Default.GetFace(FontStyle.Regular);
        Assert.NotNull(face.Path);
        Assert.True(face.Kerning('A', 'V', 40) < 0);
        Assert.NotEqual(FontLibrary.Default.GetFace(FontStyle.Bold).Path, face.Path);
    }

    [Fact]
    public void ATextOfMorePairsThanTheCacheHoldsMeasuresTheSameAndTheCacheStaysBounded()
    {
        // A library of its own starts with empty caches; the shared default one may already hold
        // pairs from other tests.
        var face = new FontLibrary(FontFiles.PathFor).GetFace(FontStyle.Regular);
        // Every Cyrillic and Latin letter after every other: more pairs than are kept.
        var letters = Enumerable.Range(0x400, 256).Concat(Enumerable.Range('A', 26)).Concat(Enumerable.Range('a', 26))
            .Where(c => face.GlyphIndex(c) != 0).Select(c => (char)c).ToArray();
        // Makes sure the test still overruns the cache if the limit is raised or the font covers
        // fewer letters.
        Assert.True(letters.Length * letters.Length > FontFace.MaxCachedKerningPairs);
        // Each letter followed by each other one and by itself, joined in one string: n letters
        // give 2 * n * n characters.
        var pairs = string.Concat(letters.SelectMany(a => letters.Select(b => new string([a, b]))));
        var uncachedFace = new FontLibrary(FontFiles.PathFor).GetFace(FontStyle.Regular);
        // Measured by a second face that has seen only these last 4000 characters, so its answer
        // does not depend on a full cache.
        var expected = uncachedFace.Measure(pairs.Substring(pairs.Length - 4000), 40);

        face.Measure(pairs, 40);
        // Exactly the limit: the cache fills up to it and then takes no more.
        Assert.Equal(FontFace.MaxCachedKerningPairs, face.CachedKerningPairs);
        Assert.InRange(face.CachedCodepoints, 1, FontFace.MaxCachedCodepoints);
        Assert.Equal(expected, face.Measure(pairs.Substring(pairs.Length - 4000), 40)); // the pairs past the bound, answered uncached
    }

    [Fact]
    public void FacesSharedByThreadsMeasuringAtOnceGiveTheNumbersOneThreadGives()
    {
        // Worlds on other threads share the faces; lookups fill their caches without a lock.
        string[] texts = ["AV Wa To", "Ωmega ÿ é", "سلام عليكم", "Great hall ~ East wing 1234", "\U0001F600 emoji"];
        // Each text gets a new face on this one thread, so the expected numbers cannot be touched
        // by sharing.
        var expected = texts.Select(t => new FontLibrary(FontFiles.PathFor).GetFace(FontStyle.Regular).Measure(t, 40)).ToArray();
        // The shared face is new too, so the parallel runs below meet empty caches and fill them
        // at the same time, which is when a race would show.
        var shared = new FontLibrary(FontFiles.PathFor).GetFace(FontStyle.Regular);
        var results = new float[16][];
        // Each run writes only its own slot of results, so the test itself needs no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            results[i] = texts.Select(t => shared.Measure(t, 40)).ToArray());
        foreach (var r in results) Assert.Equal(expected, r);
    }

    [Theory]
    [InlineData(FontStyle.Italic, FontStyle.Regular)]
    [InlineData(FontStyle.BoldItalic, FontStyle.Bold)]
    public void LettersASlantedFaceLacksAreSetUprightInTheSameWeight(FontStyle asked, FontStyle used)
    {
        // DejaVu's oblique faces have no Arabic presentation forms; the upright faces do.
        const string shaped = "\uFEE3\uFEB8\uFE8E\uFEEB\uFEAA";
        // A glyph index of 0 means the face lacks the letter. If a font with these letters were
        // used, this line would fail first and show that the rest no longer tests the fallback.
        Assert.Equal(0, FontLibrary.Default.GetFace(asked).GlyphIndex(0xFEE3));
        var text = Measured(shaped + " x", style: asked);
        var glyphs = text.Layout.Glyphs.ToArray();
        // The style is chosen glyph by glyph: the Arabic forms, from 0xFE70 up, take the upright
        // face, while the x in the same text keeps the slanted one.
        Assert.All(glyphs.Where(g => g.Codepoint >= 0xFE70), g => Assert.Equal(used, g.Style));
        Assert.Equal(asked, glyphs.Single(g => g.Codepoint == 'x').Style);
        // The width must come from the face the letters are drawn with, or the line would be
        // measured in one font and drawn in another.
        Assert.Equal(SumOfAdvances(shaped, used, 40), Measured(shaped, style: asked).PreferredWidth, 3);
    }

    [Theory]
    [InlineData("Hello, world", 40)]
    [InlineData("AVATAR Tomb", 35)]
    [InlineData("Čačak – Šabac", 52)]
    public void OneLinePreferredWidthIsTheSumOfAdvancesAndKerning(string s, float size)
    {
        Assert.Equal(SumOfAdvances(s, FontStyle.Regular, size), Measured(s, size).PreferredWidth, 3);
        // GetPreferredWidth measures the string it is given in the Text's own size and style; the
        // "x" it holds plays no part.
        Assert.Equal(SumOfAdvances(s, FontStyle.Regular, size), Measured("x", size).GetPreferredWidth(s), 3);
    }

    [Fact]
    public void WidthScalesWithSizeAndBoldIsWider()
    {
        var regular = Measured("Fortress gate").PreferredWidth;
        // Twice the size gives twice the width, which holds only if advances and kerning are not
        // rounded to whole pixels at each size.
        Assert.Equal(2 * regular, Measured("Fortress gate", 80).PreferredWidth, 3);
        Assert.True(Measured("Fortress gate", style: FontStyle.Bold).PreferredWidth > regular);
        Assert.True(Measured("<b>Fortress gate</b>").PreferredWidth > regular);
    }

    /// <summary>
    /// Measured is called at size 40 throughout; the last two columns say which style and size the
    /// visible characters should end up with. Tag names match in either case, even between an
    /// opener and its closer, and a colour needs a valid value, so the two digits of "#12" leave
    /// the whole tag as text.
    /// </summary>
    [Theory]
    // rich text, the same text without its tags measured plainly in the style the tags give
    [InlineData("<b>abc</b>", "abc", FontStyle.Bold, 40)]
    [InlineData("<B>abc</B>", "abc", FontStyle.Bold, 40)]
    [InlineData("<I>abc</i>", "abc", FontStyle.Italic, 40)]
    [InlineData("<b><i>abc</i></b>", "abc", FontStyle.BoldItalic, 40)]
    [InlineData("<color=#ff0000>abc</color>", "abc", FontStyle.Regular, 40)]
    [InlineData("<color=#11223344>abc</color>", "abc", FontStyle.Regular, 40)]
    [InlineData("<colour=red>abc</colour>", "abc", FontStyle.Regular, 40)]
    [InlineData("<size=80>abc</size>", "abc", FontStyle.Regular, 80)]
    // sizes beyond the largest are measured at the largest, as they are drawn
    [InlineData("<size=300000>abc</size>", "abc", FontStyle.Regular, FontSizes.Max)]
    [InlineData("<size=1e38>abc</size>", "abc", FontStyle.Regular, FontSizes.Max)]
    // not tags: shown as written
    [InlineData("<b>abc", "<b>abc", FontStyle.Regular, 40)]
    [InlineData("abc</b>", "abc</b>", FontStyle.Regular, 40)]
    [InlineData("<u>abc</u>", "<u>abc</u>", FontStyle.Regular, 40)]
    [InlineData("<size=big>abc</size>", "<size=big>abc</size>", FontStyle.Regular, 40)]
    [InlineData("<color=#12>abc</color>", "<color=#12>abc</color>", FontStyle.Regular, 40)]
    [InlineData("a < b > c", "a < b > c", FontStyle.Regular, 40)]
    public void TagsTakeNoWidthAndBrokenTagsShowAsWritten(string rich, string plain, FontStyle style, float size)
    {
        Assert.Equal(SumOfAdvances(plain, style, size), Measured(rich).PreferredWidth, 3);
    }

    [Fact]
    public void MisNestedClosersStayTextAndTagsColourAndSizeTheirGlyphs()
    {
        // "</b>" does not close the innermost "<i>": it is shown, and so is the "<b>" it leaves unclosed.
        var t = Measured("<b><i>x</b></i>");
        var glyphs = t.Layout.Glyphs.ToArray();
        Assert.Equal("<b>x</b>", new string(glyphs.Select(g => (char)g.Codepoint).ToArray()));
        // Eight glyphs: the three of "<b>" stand outside the italic tag and are regular, while x
        // and the four of "</b>" stand inside it.
        Assert.Equal(new[] { FontStyle.Regular, FontStyle.Regular, FontStyle.Regular, FontStyle.Italic, FontStyle.Italic, FontStyle.Italic, FontStyle.Italic, FontStyle.Italic },
            glyphs.Select(g => g.Style));

        var c = new Text { text = "a<color=#00ff00>b<size=60>c</size></color>d", color = Color.White };
        var gs = c.Layout.Glyphs.ToArray();
        // The size tag sits inside the colour tag, so c takes both the green and the size 60, and
        // d is back to the Text's own colour and size.
        Assert.Equal(new[] { Color.White, new Color(0, 1, 0), new Color(0, 1, 0), Color.White }, gs.Select(g => g.Color));
        Assert.Equal(new[] { 40f, 40f, 60f, 40f }, gs.Select(g => g.Size));
    }

    /// <summary>
    /// Infinity is held at the largest size, while NaN and negative sizes become 0.
    /// </summary>
    [Theory]
    [InlineData(1e9f, FontSizes.Max)]
    [InlineData(float.PositiveInfinity, FontSizes.Max)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-5f, 0f)]
    public void AFontSizeFromAScreenIsClamped(float asked, float used)
    {
        var t = new Text { text = "abc", fontSize = asked };
        Assert.All(t.Layout.Glyphs.ToArray(), g => Assert.Equal(used, g.Size));
        // A NaN or infinite measure would spread through any layout that adds it up, so the
        // results must be finite even for such sizes.
        Assert.True(float.IsFinite(t.PreferredWidth) && float.IsFinite(t.PreferredHeight));
    }

    [Fact]
    public void WithoutRichTextTagsArePlainCharacters()
    {
        Assert.Equal(SumOfAdvances("<b>abc</b>", FontStyle.Regular, 40), Measured("<b>abc</b>", rich: false).PreferredWidth, 3);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndInsideWordsTooLongForALine()
    {
        var f = new UiFixture();
        var text = new Text { text = "one two three four five six seven eight nine ten", fontSize = 40 };
        f.Add("t", rect: UiFixture.At(0, 0, 300, 400), components: text);
        f.Frame();
        var lines = text.Layout.Lines.ToArray();
        Assert.True(lines.Length >= 3);
        // The small allowance takes up rounding when advances are summed as floats.
        Assert.All(lines, l => Assert.True(l.Width <= 300.001f));
        var face = FontLibrary.Default.GetFace(FontStyle.Regular);
        // The preferred height counts the lines as wrapped in the box, unlike the preferred width,
        // which is that of the unwrapped text.
        Assert.Equal(lines.Length * face.LineHeight(40), text.PreferredHeight, 3);
        // No line could have taken the next line's first word.
        var glyphs = text.Layout.Glyphs.ToArray();
        for (var i = 0; i + 1 < lines.Length; i++)
        {
            var next = lines[i + 1];
            var firstWord = new string(glyphs.Skip(next.FirstGlyph).TakeWhile((g, k) => k == 0 || g.Position.X > glyphs[next.FirstGlyph + k - 1].Position.X).Select(g => (char)g.Codepoint).ToArray());
            Assert.True(lines[i].Width + SumOfAdvances(" " + firstWord, FontStyle.Regular, 40) > 300);
        }

        // One word wider than the box, with no space to break at, must be split between letters.
        text.text = "Incomprehensibilities";
        f.Frame();
        Assert.True(text.Layout.Lines.Length >= 2);
        Assert.All(text.Layout.Lines.ToArray(), l => Assert.True(l.Width <= 300.001f));

        // With overflow the box no longer limits the line, so the same word comes back whole and
        // its width equals the preferred one.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        f.Frame();
        Assert.Single(text.Layout.Lines.ToArray());
        Assert.Equal(text.PreferredWidth, text.Layout.Width, 3);
    }

    [Theory]
    // An address too long for a line breaks after its last '/' or '.' that fits.
    [InlineData("example.org/varda", "example.org/|varda", "example.org/va")]
    [InlineData("example.org/varda", "example.|org/varda", "example.or")]
    // A word that fits a line of its own moves to the next line whole.
    [InlineData("see example.org/varda", "see|example.org/varda", "example.org/varda")]
    public void AWordBreaksOnlyWhenItCannotFitALineAndThenAfterASlashOrDot(string s, string expected, string fits)
    {
        var f = new UiFixture();
        // The box is made just wide enough for the given part of the text, so the break is decided
        // by the rule and not by one font's widths. In the first case "example.org/va" would fit,
        // yet the line ends after the slash; in the second only "example.or" fits, so the last
        // place to break is after the dot.
        var width = Measured(fits).PreferredWidth + 0.5f;
        var text = new Text { text = s, fontSize = 40 };
        f.Add("t", rect: UiFixture.At(0, 0, width, 400), components: text);
        f.Frame();
        Assert.Equal(expected.Replace(" ", "").Split('|'), LineGlyphs(text));
        Assert.All(text.Layout.Lines.ToArray(), l => Assert.True(l.Width <= width + 0.001f));
    }

    // Shaped Arabic words in display order (presentation forms, letters reversed).
    private const string A = "\uFEE1\uFEFC\uFEB3", B = "\uFEAA\uFEEB\uFE8E\uFEB8\uFEE3", C = "\uFEA9\uFEAA\uFECB";

    /// <summary>
    /// Puts words given in reading order into display order, where the first word stands at the
    /// right: Display(A, B) gives B, a space, A. The letters inside each constant are already
    /// reversed.
    /// </summary>
    private static string Display(params string[] logicalWords) => string.Join(" ", logicalWords.Reverse());

    /// <summary>Each line's glyphs as a string (spaces have none).</summary>
    private static string[] LineGlyphs(Text text)
    {
        // Lines refer to one common glyph list by start and count, so each line is cut out of that
        // list.
        var glyphs = text.Layout.Glyphs.ToArray();
        return text.Layout.Lines.ToArray().Select(l => new string(glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => (char)g.Codepoint).ToArray())).ToArray();
    }

    [Fact]
    public void RightToLeftTextInDisplayOrderWrapsFromItsRightEndSoLinesReadTopToBottom()
    {
        // Logical A B C A B, room for two words a line: A B / C A / B, each line in display order.
        var f = new UiFixture();
        // The widest pair that must fit and the narrowest triple that must not; a box halfway
        // between them holds two words a line, whatever the font's widths.
        var two = new[] { Display(A, B), Display(C, A) }.Max(s => Measured(s).PreferredWidth);
        var three = new[] { Display(A, B, C), Display(C, A, B) }.Min(s => Measured(s).PreferredWidth);
        var width = (two + three) / 2;
        var text = new Text { text = Display(A, B, C, A, B) + "\n" + Display(C), fontSize = 40 };
        f.Add("t", rect: UiFixture.At(0, 0, width, 400), components: text);
        f.Frame();

        // The text is stored as B A C B A, and lines are taken from its right end: first B A, then
        // A C, then the B that is left. The line feed starts the last line, C.
        Assert.Equal(new[] { B + A, A + C, B, C }, LineGlyphs(text));
        // Without wrapping it stays one line a paragraph, as written.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The new overflow mode shows after a frame; the lines then follow the stored order again.
        f.Frame();
        Assert.Equal(new[] { B + A + C + B + A, C }, LineGlyphs(text));
    }

    [Fact]
    public void RightToLeftTextWiderThanItsBoxBreaksInsideTheWordFromTheRight()
    {
        var f = new UiFixture();
        // A single word of four B's with no space in it, in a box that has room for about two.
        var word = string.Concat(Enumerable.Repeat(B, 4));
        var text = new Text { text = word, fontSize = 40 };
        f.Add("t", rect: UiFixture.At(0, 0, Measured(B + B).PreferredWidth + 1, 400), components: text);
        f.Frame();
        var lines = LineGlyphs(text);
        Assert.True(lines.Length >= 2);
        // The first line holds the right end of the word, so joining the lines from last to first
        // must give the word back with no letter lost or repeated.
        Assert.Equal(word, string.Concat(lines.Reverse()));
        Assert.All(text.Layout.Lines.ToArray(), l => Assert.True(l.Width <= Measured(B + B).PreferredWidth + 1.001f));
    }

    /// <summary>
    /// h is the share of the free width that stands to the left of the line: 0 at the left edge,
    /// 0.5 centred, 1 at the right edge.
    /// </summary>
    [Theory]
    // A left alignment is the start side: right for right-to-left lines, unless the text says otherwise.
    [InlineData(TextAnchor.UpperLeft, true, true, 1f)]
    [InlineData(TextAnchor.MiddleLeft, true, true, 1f)]
    [InlineData(TextAnchor.UpperLeft, false, true, 0f)]
    [InlineData(TextAnchor.MiddleCenter, true, true, 0.5f)]
    [InlineData(TextAnchor.UpperRight, true, true, 1f)]
    [InlineData(TextAnchor.UpperLeft, true, false, 0f)]
    public void RightToLeftLinesTakeALeftAlignmentAsTheRight(TextAnchor anchor, bool mirror, bool arabic, float h)
    {
        var f = new UiFixture();
        var text = new Text { text = arabic ? Display(A, B) : "Gate tower", alignment = anchor, mirrorRightToLeft = mirror };
        f.Add("t", rect: UiFixture.At(0, 0, 600, 300), components: text);
        f.Frame();
        var line = text.Layout.Lines[0];
        Assert.Equal(arabic, line.RightToLeft);
        // The first glyph is the leftmost one in either direction, because the text is in display
        // order, so its position is where the line begins.
        Assert.Equal(text.Node.Rect!.rect.xMin + (600 - line.Width) * h, text.Layout.Glyphs[0].Position.X, 3);
    }

    [Theory]
    // On a page laid out mirrored every line, Latin or Cyrillic too, takes a left alignment as the right.
    [InlineData(true, null, TextAnchor.UpperLeft, 1f)]
    [InlineData(true, null, TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(true, null, TextAnchor.UpperRight, 1f)]
    // A part that keeps its own direction inside a mirrored page (the map) and unmirrored pages stay as written.
    [InlineData(true, false, TextAnchor.UpperLeft, 0f)]
    [InlineData(false, null, TextAnchor.UpperLeft, 0f)]
    public void EveryLineOfAMirroredPageTakesALeftAlignmentAsTheRight(bool pageMirrored, bool? partMirrored, TextAnchor anchor, float h)
    {
        var f = new UiFixture();
        var page = f.Add("page", rect: UiFixture.At(0, 0, 800, 600));
        // An unmirrored page is left at null, not set to false, so that the part inside it has
        // nothing to take over.
        page.MirrorLayout = pageMirrored ? true : null;
        var part = f.Add("part", page, UiFixture.At(0, 0, 800, 600));
        // With null the part follows the page above it; false stops the mirroring there.
        part.MirrorLayout = partMirrored;
        foreach (var s in new[] { "English", "Српски" })
        {
            var text = new Text { text = s, alignment = anchor };
            f.Add("t", part, UiFixture.At(0, 0, 600, 300), text);
            f.Frame();
            var line = text.Layout.Lines[0];
            // The line itself runs left to right, so a shift to the right edge can only come from
            // the mirrored page.
            Assert.False(line.RightToLeft);
            Assert.Equal(text.Node.Rect!.rect.xMin + (600 - line.Width) * h, text.Layout.Glyphs[0].Position.X, 3);
        }
    }

    [Fact]
    public void LineFeedsBreakLinesAndAFinalOneAddsAnEmptyLine()
    {
        var face = FontLibrary.Default.GetFace(FontStyle.Regular);
        var t = Measured("first\nsecond line\n");
        Assert.Equal(3, t.Layout.Lines.Length);
        // The preferred width is that of the widest line, not of the whole text.
        Assert.Equal(SumOfAdvances("second line", FontStyle.Regular, 40), t.PreferredWidth, 3);
        Assert.Equal(3 * face.LineHeight(40), t.PreferredHeight, 3);
        // An empty text has no height at all, although an empty line after a line feed counts in
        // full.
        Assert.Equal(0, Measured("").PreferredHeight);
        t.lineSpacing = 1.5f;
        // Three lines at 1.5 times the spacing make 4.5 line heights. The Text was measured before
        // the change, so the old height must not be kept.
        Assert.Equal(4.5f * face.LineHeight(40), t.PreferredHeight, 3);
    }

    /// <summary>
    /// h and v are the shares of the free width and height placed before the line: v is 0 at the
    /// top and 1 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    public void AlignmentPlacesTheLineInItsBox(TextAnchor anchor, float h, float v)
    {
        var f = new UiFixture();
        var text = new Text { text = "Gate", alignment = anchor };
        f.Add("t", rect: UiFixture.At(0, 0, 600, 300), components: text);
        f.Frame();
        var face = FontLibrary.Default.GetFace(FontStyle.Regular);
        var box = text.Node.Rect!.rect;
        var width = text.PreferredWidth;
        var first = text.Layout.Glyphs[0];
        Assert.Equal(box.xMin + (600 - width) * h, first.Position.X, 3);
        // Y grows upwards, so the line's top is the top of the box less its share of the free
        // height. The glyph's own position is on the baseline, one ascent below that.
        var top = box.yMax - (300 - face.LineHeight(40)) * v;
        Assert.Equal(top - face.Ascent(40), first.Position.Y, 3);
    }

    [Fact]
    public void GlyphsAreDrawnAtTheCanvasScaleWhereTheyWereMeasured()
    {
        var f = new UiFixture(record: true);
        var text = new Text { text = "Ab c", fontSize = 40 };
        f.Add("t", rect: UiFixture.At(100, 200, 600, 300), components: text);
        f.Frame();
        Assert.Equal(3, f.Recorder!.Glyphs.Count); // the space has no glyph
        var g = text.Layout.Glyphs[0];
        var (cp, pos, px, _) = f.Recorder.Glyphs[0];
        Assert.Equal('A', cp);
        // 40 reference units at the canvas scale of 0.5.
        Assert.Equal(20, px, 3);
        // reference (100 + x, 200 + y) in a 0.5 canvas → window x / 2, and y flipped in a 960-high window
        var local = g.Position - text.Node.Rect!.rect.Min;
        Assert.Equal((100 + local.X) / 2, pos.X, 3);
        Assert.Equal(960 - (200 + local.Y) / 2, pos.Y, 3);
    }

    [Fact]
    public void ASteadyFrameBuildsNoLayoutAndAllocatesNothing()
    {
        var f = new UiFixture();
        var text = new Text { text = "<b>Old</b> town walls and a <color=#ff8800>gate</color>" };
        f.Add("t", rect: UiFixture.At(0, 0, 400, 300), components: text);
        f.Add("img", rect: UiFixture.At(0, 400, 400, 300), components: new Image { color = Color.White });
        // These frames build the layout and fill the caches, which may allocate; the ones measured
        // afterwards should find it all in place.
        f.Frame(5);
        var layout = text.Layout;
        // The copy allocates, so it is taken before the count starts.
        var firstGlyphs = layout.Glyphs.ToArray();
        // The count is for this thread alone, so tests running beside it do not disturb the
        // result. The fixture is made without recording, because the recorder's lists would
        // allocate as they grow.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frame(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The same object, not just an equal one: the layout was kept and not built again.
        Assert.Same(layout, text.Layout);
        Assert.Equal(firstGlyphs, text.Layout.Glyphs.ToArray());
        Assert.True(f.Backend.GlyphsDrawn > 0);
        // One image gives one quad after 55 frames, so the count is for a frame and not a running
        // total.
        Assert.Equal(1, f.Backend.QuadsDrawn);
    }
}

/// <summary>A back end of its own renderer; everything else is the headless one.</summary>
public abstract class RendererOverHeadless(HeadlessBackend inner) : IBackend
{
    /// <summary>
    /// The one part a derived back end must supply; the others are read from the wrapped back end
    /// at each call, so both see the same input, assets and size.
    /// </summary>
    public abstract IRenderer Renderer { get; }
    public IAssetLoader Assets => inner.Assets;
    public IInputSource Input => inner.Input;
    public IAudioBackend Audio => inner.Audio;
    public IVideoBackend Video => inner.Video;
    public Vector2 Size => inner.Size;
}

/// <summary>A back end whose renderer records what the UI draws; everything else is the headless one.</summary>
internal sealed class RecordingBackend : RendererOverHeadless, IRenderer
{
    /// <summary>
    /// The object is back end and renderer at once: Renderer returns the object itself, so what the
    /// UI draws lands in the lists below. They hold one frame, because BeginFrame empties them, and
    /// a test reads them after the frame has run.
    /// </summary>
    public RecordingBackend(HeadlessBackend inner) : base(inner) { }

    public List<(int cp, Vector2 pos, float px, Color color)> Glyphs { get; } = new();
    /// <summary>
    /// Corners are in window pixels and go round from the top left through the top right and bottom
    /// right to the bottom left.
    /// </summary>
    public List<(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color color, TextureHandle? texture)> Quads { get; } = new();
    /// <summary>
    /// Each rectangle pushed in the frame, in order; it stays here after its clip is closed.
    /// </summary>
    public List<Rect> Clips { get; } = new();
    /// <summary>
    /// Goes up with each push and down with each pop, so it is 0 after a frame whose clips were
    /// paired and negative after one pop too many.
    /// </summary>
    public int OpenClips { get; private set; }
    /// <summary>
    /// One word for each recorded call, which shows the order across kinds, such as a glyph drawn
    /// between "clip" and "unclip"; the separate lists cannot show that.
    /// </summary>
    public List<string> Sequence { get; } = new();

    public override IRenderer Renderer => this;

    /// <summary>
    /// The lists are emptied and not replaced, so a reference a test took earlier shows the new
    /// frame. "begin" is added after the clearing and is therefore the first word.
    /// </summary>
    public void BeginFrame(Color clear) { Glyphs.Clear(); Quads.Clear(); Clips.Clear(); Sequence.Clear(); OpenClips = 0; Sequence.Add("begin"); }
    /// <summary>
    /// The texture is kept but the uv rectangle is not, so a test cannot tell from here which part
    /// of a texture was drawn.
    /// </summary>
    public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) { Quads.Add((tl, tr, br, bl, color, texture)); Sequence.Add("quad"); }
    /// <summary>
    /// The font style is not kept; a test that needs it reads the glyphs of the Text's Layout
    /// instead.
    /// </summary>
    public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color) { Glyphs.Add((codepoint, baselineOrigin, pixelSize, color)); Sequence.Add("glyph"); }
    public void PushClip(Rect windowRect) { Clips.Add(windowRect); OpenClips++; Sequence.Add("clip"); }
    public void PopClip() { OpenClips--; Sequence.Add("unclip"); }
    /// <summary>
    /// The 3D calls leave no trace, not even in Sequence, so the record covers the flat drawing
    /// only.
    /// </summary>
    public void Begin3D(Camera3DState camera) { }
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
    public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) { }
    public void End3D() { }
    public void EndFrame() => Sequence.Add("end");
    /// <summary>
    /// Nothing is written, and false tells the caller so.
    /// </summary>
    public bool SaveScreenshot(string path) => false;
}
