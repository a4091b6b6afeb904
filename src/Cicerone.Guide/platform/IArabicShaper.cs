namespace Cicerone.Guide.Platform;

/// <summary>
/// Joins Arabic letters into their contextual presentation forms and returns the text in display
/// order for a left-to-right renderer: an Arabic run comes out reversed, so the first word of a
/// shaped paragraph is its last logical word. Spaces and line feeds stay as separators.
/// </summary>
public interface IArabicShaper
{
    string Shape(string text, bool showTashkeel, bool useHinduDigits);

    /// <summary>The letters joined as <see cref="Shape"/> joins them, the text still in logical order.</summary>
    string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits);

    /// <summary>One line of <see cref="ShapeLetters"/>' output (no line feed) in display order, as a right-to-left line.</summary>
    string DisplayOrder(string shapedLine);
}
