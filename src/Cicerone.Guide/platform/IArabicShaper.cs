namespace Cicerone.Guide.Platform;

/// <summary>
/// Joins Arabic letters into their contextual presentation forms and returns the text in display
/// order for a left-to-right renderer: an Arabic run comes out reversed, so the first word of a
/// shaped paragraph is its last logical word. Spaces and line feeds stay as separators.
/// </summary>
public interface IArabicShaper
{
    string Shape(string text, bool showTashkeel, bool useHinduDigits);
}
