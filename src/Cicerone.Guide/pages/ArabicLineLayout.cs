namespace Cicerone.Guide.Pages;

/// <summary>
/// Line layout for shaped Arabic paragraphs. A shaped paragraph is in display order, so letting the
/// text element wrap it would put its first logical words on the last line; instead lines are built
/// here from the end of the shaped string (the start of the paragraph) and stacked top to bottom.
/// </summary>
public static class ArabicLineLayout
{
    /// <param name="arabicText">Text in logical order, unshaped; paragraphs separated by line feeds.</param>
    /// <param name="shape">Shapes one paragraph into display order (both shaper flags off).</param>
    /// <param name="measureOneLine">Width the string takes on a single line with the element's font settings.</param>
    /// <param name="width">Width of the element's rectangle.</param>
    public static string Layout(string arabicText, Func<string, string> shape, Func<string, float> measureOneLine, float width)
    {
        var resultLines = new List<string>();
        foreach (var paragraph in (arabicText ?? string.Empty).Split('\n'))
        {
            var shaped = shape(paragraph);
            if (!shaped.Contains(' '))
            {
                resultLines.Add(shaped);
                continue;
            }

            // Consecutive spaces give empty words; they are kept so the spacing survives.
            var words = new List<string>(shaped.Split(' '));
            var currentLine = string.Empty;
            var paragraphLines = new List<string>();
            while (words.Count > 0)
            {
                var w = words[^1];
                words.RemoveAt(words.Count - 1);
                var candidate = w + " " + currentLine;
                if (measureOneLine(candidate) > width)
                {
                    if (currentLine.Length > 0)
                        paragraphLines.Add(currentLine);
                    currentLine = w;
                }
                else
                {
                    currentLine = currentLine.Length > 0 ? candidate : w;
                }
            }
            if (currentLine.Length > 0)
                paragraphLines.Add(currentLine);
            resultLines.Add(string.Join("\n", paragraphLines));
        }
        return string.Join("\n", resultLines);
    }
}
