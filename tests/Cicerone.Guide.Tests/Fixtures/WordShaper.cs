using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// Stands in for the Arabic shaper: letters come back as they are (or as <paramref name="letters"/>
/// makes them), and a line in display order is its words in reverse, as for a right-to-left paragraph.
/// Every text handed to the letter shaping is noted in <see cref="Shaped"/>.
/// </summary>
public sealed class WordShaper(Func<string, string>? letters = null) : IArabicShaper
{
    public readonly List<string> Shaped = new();

    public static string ReverseWords(string line) => string.Join(' ', line.Split(' ').Reverse());

    public string Shape(string text, bool showTashkeel, bool useHinduDigits) =>
        string.Join('\n', ShapeLetters(text, showTashkeel, useHinduDigits).Split('\n').Select(ReverseWords));

    public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits)
    {
        Shaped.Add(text);
        return letters?.Invoke(text) ?? text;
    }

    public string DisplayOrder(string shapedLine) => ReverseWords(shapedLine);
}
