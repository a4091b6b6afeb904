using System.Numerics;

namespace Cicerone.Engine;

/// <summary>One glyph to draw: its pen position on the baseline in the text node's local space (y up).</summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public FontStyle Style;
    /// <summary>Em size in the text's own units (canvas reference units).</summary>
    public float Size;
    public Color Color;
    public Vector2 Position;
}

/// <summary>One laid-out line.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    /// <summary>Width without trailing spaces.</summary>
    public float Width;
    public float Height;
    /// <summary>Distance of the baseline below the top of the text block.</summary>
    public float Baseline;
    /// <summary>The line belongs to a right-to-left paragraph held in display order.</summary>
    public bool RightToLeft;
}

/// <summary>What a text looks like, apart from its string and its box.</summary>
public readonly record struct TextSettings(
    float FontSize,
    FontStyle Style,
    Color Color,
    TextAnchor Alignment,
    bool Wrap,
    float LineSpacing,
    bool RichText,
    bool MirrorRightToLeft = true,
    bool MirroredPage = false);

/// <summary>
/// Lines and glyph placements of a text in a box. Measuring and drawing use the same result, so what
/// was measured without a window is what the window shows. Rules: line feeds break lines, and with
/// wrapping a line also breaks at its last space before the box's width, or inside a word that alone
/// is wider than the box (after its last '/' or '.' that fits, where it has one); spaces at the end of a line take no width; a box without width does not
/// wrap. A paragraph holding Arabic presentation forms is right-to-left text already in display
/// order (as shaped text is): it wraps from its right end, so its lines read top to bottom, and with
/// <see cref="TextSettings.MirrorRightToLeft"/> a left alignment places its lines at the right, as it places every line with
/// <see cref="TextSettings.MirroredPage"/> (a text on a page placed right to left). Each line is as high as the largest glyph on it times the font's line height and the line
/// spacing. Buffers are kept between builds, so rebuilding a text of similar length does not allocate.
/// </summary>
public sealed class TextLayout
{
    private readonly FontLibrary fonts;
    private readonly RichTextParser parser = new();
    private RichChar[] chars = new RichChar[16];
    private GlyphPlacement[] glyphs = new GlyphPlacement[16];
    private TextLine[] lines = new TextLine[4];
    private int glyphCount, lineCount;

    public TextLayout(FontLibrary? fonts = null) => this.fonts = fonts ?? FontLibrary.Default;

    public ReadOnlySpan<GlyphPlacement> Glyphs => glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>Width of the widest line if nothing wrapped (the text's preferred width).</summary>
    public float NaturalWidth { get; private set; }

    /// <summary>Width of the widest laid-out line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (the text's preferred height for the box width given).</summary>
    public float Height { get; private set; }

    /// <summary>Where the lines lie in the node's local space (they may reach outside the box).</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="box"/> (node-local, y up).</summary>
    public void Build(string? text, in TextSettings s, Rect box)
    {
        text ??= "";
        var n = parser.Parse(text, s.RichText, s.Style, s.FontSize, s.Color, ref chars);
        Measure(n);
        NaturalWidth = MeasureNatural(n);
        BreakLines(n, s, box.width);
        Place(n, s, box);
    }

    private void Measure(int n)
    {
        var prev = -1;
        for (var i = 0; i < n; i++)
        {
            ref var c = ref chars[i];
            var face = fonts.GetFace(c.Style);
            if (c.Style != FontStyle.Regular && c.Codepoint > 0x7F && face.GlyphIndex(c.Codepoint) == 0)
            {
                // The slanted faces lack some scripts (Arabic): such a letter is set upright instead,
                // measured and drawn with the face that has it.
                c.Style = FallbackStyle(c.Style, c.Codepoint);
                face = fonts.GetFace(c.Style);
            }
            c.KernBefore = 0;
            if (c.Codepoint == '\n' || c.Codepoint == '\r') { c.Advance = 0; prev = -1; continue; }
            c.Advance = c.Codepoint == '\t' ? 4 * face.Advance(' ', c.Size) : face.Advance(c.Codepoint, c.Size);
            if (prev >= 0 && chars[prev].Style == c.Style && chars[prev].Size == c.Size)
                c.KernBefore = face.Kerning(chars[prev].Codepoint, c.Codepoint, c.Size);
            prev = i;
        }
    }

    private FontStyle FallbackStyle(FontStyle style, int codepoint)
    {
        var upright = style & ~FontStyle.Italic;
        if (upright != FontStyle.Regular && fonts.GetFace(upright).GlyphIndex(codepoint) == 0) upright = FontStyle.Regular;
        return upright;
    }

    private float MeasureNatural(int n)
    {
        float widest = 0, pen = 0, inked = 0;
        var start = true;
        for (var i = 0; i < n; i++)
        {
            ref var c = ref chars[i];
            if (c.Codepoint == '\n') { widest = MathF.Max(widest, inked); pen = inked = 0; start = true; continue; }
            pen += (start ? 0 : c.KernBefore) + c.Advance;
            start = false;
            if (!IsSpace(c.Codepoint)) inked = pen;
        }
        return MathF.Max(widest, inked);
    }

    private void BreakLines(int n, in TextSettings s, float boxWidth)
    {
        lineCount = 0;
        if (n == 0) return;
        var wrap = s.Wrap && boxWidth > 0;
        // Line feeds end paragraphs; a final line feed opens one more, empty line.
        for (var start = 0; ;)
        {
            var end = start;
            while (end < n && chars[end].Codepoint != '\n') end++;
            var first = lineCount;
            var rightToLeft = IsRightToLeft(start, end);
            if (wrap && rightToLeft) BreakFromEnd(start, end, s, boxWidth);
            else BreakFromStart(start, end, s, wrap, boxWidth);
            if (rightToLeft)
                for (var l = first; l < lineCount; l++) lines[l].RightToLeft = true;
            if (end == n) break;
            start = end + 1;
        }
    }

    private void BreakFromStart(int start, int paragraphEnd, in TextSettings s, bool wrap, float boxWidth)
    {
        do
        {
            float pen = 0;
            var breakAt = -1;
            var addressBreak = -1;
            var end = paragraphEnd; // exclusive
            var next = paragraphEnd;
            for (var j = start; j < paragraphEnd; j++)
            {
                ref var c = ref chars[j];
                var w = (j == start ? 0 : c.KernBefore) + c.Advance;
                if (wrap && j > start && !IsSpace(c.Codepoint) && pen + w > boxWidth + 0.001f)
                {
                    // A word too long for a line of its own breaks after its last '/' or '.' that
                    // fits (an address splits into readable parts), else at the last letter that fits.
                    end = next = breakAt > start ? breakAt : addressBreak > start ? addressBreak : j;
                    break;
                }
                pen += w;
                if (IsSpace(c.Codepoint)) breakAt = j + 1;
                else if (c.Codepoint is '/' or '.') addressBreak = j + 1;
            }
            AddLine(start, end, s);
            start = next;
        } while (start < paragraphEnd);
    }

    /// <summary>
    /// Wraps a paragraph in display order that reads from right to left: each line takes what fits
    /// from the right end of what is left, breaking after a space where it can; a space between two
    /// lines stays at the right end of the lower one, where it takes no width.
    /// </summary>
    private void BreakFromEnd(int paragraphStart, int end, in TextSettings s, float boxWidth)
    {
        do
        {
            var j = end - 1;
            while (j >= paragraphStart && IsSpace(chars[j].Codepoint)) j--;
            var last = j;
            var start = paragraphStart;
            var breakAt = -1;
            float pen = 0;
            for (; j >= paragraphStart; j--)
            {
                ref var c = ref chars[j];
                var w = c.Advance + (j < last ? chars[j + 1].KernBefore : 0);
                if (j < last && !IsSpace(c.Codepoint) && pen + w > boxWidth + 0.001f)
                {
                    start = breakAt >= 0 ? breakAt : j + 1;
                    break;
                }
                pen += w;
                if (IsSpace(c.Codepoint)) breakAt = j + 1;
            }
            AddLine(start, end, s);
            end = start;
        } while (end > paragraphStart);
    }

    private bool IsRightToLeft(int start, int end)
    {
        for (var i = start; i < end; i++)
            if (ArabicForms.IsPresentationForm(chars[i].Codepoint)) return true;
        return false;
    }

    private void AddLine(int start, int end, in TextSettings s)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        float pen = 0, width = 0, size = 0;
        for (var j = start; j < end; j++)
        {
            ref var c = ref chars[j];
            pen += (j == start ? 0 : c.KernBefore) + c.Advance;
            if (!IsSpace(c.Codepoint) && c.Codepoint != '\r') width = pen;
            size = MathF.Max(size, c.Size);
        }
        if (size <= 0) size = FontSizes.Clamp(s.FontSize);
        var face = fonts.GetFace(FontStyle.Regular);
        // The line's character range rides in the glyph fields until Place turns it into glyphs.
        lines[lineCount++] = new TextLine
        {
            FirstGlyph = start,
            GlyphCount = end - start,
            Width = width,
            Height = face.LineHeight(size) * s.LineSpacing,
            Baseline = face.Ascent(size),
        };
    }

    private void Place(int n, in TextSettings s, Rect box)
    {
        glyphCount = 0;
        float total = 0, widest = 0;
        for (var l = 0; l < lineCount; l++) { total += lines[l].Height; widest = MathF.Max(widest, lines[l].Width); }
        Height = total;
        Width = widest;

        var top = box.yMax - (box.height - total) * s.Alignment.Vertical();
        var h = s.Alignment.Horizontal();
        float y = 0, minX = float.MaxValue, maxX = float.MinValue;
        for (var l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            int start = line.FirstGlyph, end = start + line.GlyphCount;
            // A right-to-left line starts at the right, and so does every line of a page placed
            // right to left: there a left alignment means the right edge.
            var lineH = (line.RightToLeft || s.MirroredPage) && s.MirrorRightToLeft && h == 0 ? 1 : h;
            var x = box.xMin + (box.width - line.Width) * lineH;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + line.Width);
            var baseline = top - (y + line.Baseline);
            line.Baseline += y;
            line.FirstGlyph = glyphCount;
            for (var j = start; j < end; j++)
            {
                ref var c = ref chars[j];
                if (j > start) x += c.KernBefore;
                if (IsInked(c.Codepoint))
                {
                    if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                    glyphs[glyphCount++] = new GlyphPlacement { Codepoint = c.Codepoint, Style = c.Style, Size = c.Size, Color = c.Color, Position = new Vector2(x, baseline) };
                }
                x += c.Advance;
            }
            line.GlyphCount = glyphCount - line.FirstGlyph;
            y += line.Height;
        }
        Bounds = lineCount == 0 ? new Rect(box.xMin, top, 0, 0) : new Rect(minX, top - total, maxX - minX, total);
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x200B || cp == 0x3000;

    private static bool IsInked(int cp) => cp > ' ' && cp != 0x7F && cp != 0xA0 && cp != 0x200B && cp != 0x3000 && cp != 0xFEFF;
}
