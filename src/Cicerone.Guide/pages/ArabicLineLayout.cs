using System.Text;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Pages;

/// <summary>
/// Line layout for Arabic paragraphs. Letting the text element wrap a shaped paragraph (display order)
/// would put its first logical words on the last line, and a run of Latin words inside it would come
/// out of order wherever a break fell. Instead each paragraph is shaped in logical order, broken into
/// lines there (each holds the longest run of whole words that fits, no word is ever broken) and each
/// line is then put into display order on its own; the lines are stacked top to bottom.
/// </summary>
/// <remarks>
/// Widths are estimated from each word's own width and a space's, and measured exactly only for a
/// line whose estimate lies within a quarter of a space of the element's width, so a long paragraph
/// costs one measurement per distinct word rather than one per candidate line.
/// </remarks>
public static class ArabicLineLayout
{
    /// <param name="arabicText">Text in logical order, unshaped; paragraphs separated by line feeds.</param>
    /// <param name="shaper">Shapes the letters (both flags off) and orders each line for display.</param>
    /// <param name="measureOneLine">Width the string takes on a single line with the element's font settings.</param>
    /// <param name="width">Width of the element's rectangle.</param>
    public static string Layout(string arabicText, IArabicShaper shaper, Func<string, float> measureOneLine, float width)
    {
        var result = new StringBuilder();
        var measure = new Measure(measureOneLine);
        var paragraphs = (arabicText ?? string.Empty).Split('\n');
        for (var i = 0; i < paragraphs.Length; i++)
        {
            if (i > 0) result.Append('\n');
            var logical = shaper.ShapeLetters(paragraphs[i], false, false);
            if (logical.Length == 0) continue;
            if (!logical.Contains(' ')) result.Append(shaper.DisplayOrder(logical));
            else BreakParagraph(logical, shaper, measure, width, result);
        }
        return result.ToString();
    }

    private static void BreakParagraph(string logical, IArabicShaper shaper, Measure measure, float width, StringBuilder result)
    {
        if (logical.AsSpan().Trim(' ').IsEmpty) return;
        var space = measure.Space(logical);
        var lineStart = -1; // no line open yet
        var lineEnd = 0;
        float lineWidth = 0, gap = 0;
        var first = true;
        for (var start = 0; start <= logical.Length;)
        {
            var end = logical.IndexOf(' ', start);
            if (end < 0) end = logical.Length;
            if (end == start)
            {
                // Consecutive spaces give empty words: kept inside a line, dropped where one breaks.
                if (lineStart >= 0) gap += space;
            }
            else
            {
                var w = measure.Word(logical, start, end - start);
                if (lineStart < 0) { lineStart = start; lineWidth = w; }
                else
                {
                    var estimate = lineWidth + gap + space + w;
                    // Estimates are off only by kerning next to spaces, well under a quarter of a space: an
                    // estimate farther from the width than that decides alone, a closer one is measured.
                    var margin = space / 4;
                    var fits = estimate <= width - margin ||
                               (estimate <= width + margin && measure.Line(shaper.DisplayOrder(logical[lineStart..end])) <= width);
                    if (fits)
                        lineWidth = estimate;
                    else
                    {
                        AppendLine(result, shaper.DisplayOrder(logical[lineStart..lineEnd]), ref first);
                        lineStart = start;
                        lineWidth = w;
                    }
                }
                lineEnd = end;
                gap = 0;
            }
            start = end + 1;
        }
        if (lineStart >= 0) AppendLine(result, shaper.DisplayOrder(logical[lineStart..lineEnd]), ref first);
    }

    private static void AppendLine(StringBuilder result, string displayLine, ref bool first)
    {
        if (!first) result.Append('\n');
        first = false;
        result.Append(displayLine);
    }

    /// <summary>Word widths, each distinct word measured once per layout.</summary>
    private sealed class Measure(Func<string, float> measureOneLine)
    {
        private readonly Dictionary<string, float> words = new(StringComparer.Ordinal);
        private float space = -1;

        public float Line(string displayLine) => measureOneLine(displayLine);

        public float Word(string text, int start, int length)
        {
            var known = words.GetAlternateLookup<ReadOnlySpan<char>>();
            var word = text.AsSpan(start, length);
            if (!known.TryGetValue(word, out var w))
            {
                var s = word.ToString();
                words[s] = w = measureOneLine(Reversed(s));
            }
            return w;
        }

        /// <summary>A space's width, with its kerning: measured between two copies of the paragraph's first letter, since a lone space has none.</summary>
        public float Space(string text)
        {
            if (space >= 0) return space;
            var letter = text.TrimStart(' ')[0].ToString();
            return space = MathF.Max(0, measureOneLine(letter + " " + letter) - 2 * measureOneLine(letter));
        }

        // An Arabic word is drawn reversed; measuring it that way gets its kerning pairs right.
        private static string Reversed(string word)
        {
            foreach (var c in word)
                if (c is < '\u0600' or > '\u06FF' and < '\uFB50' or > '\uFEFC') return word;
            return string.Create(word.Length, word, (span, w) => { w.AsSpan().CopyTo(span); span.Reverse(); });
        }
    }
}
