using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Core;

/// <summary>
/// The texts the program itself shows, in the visitor's language: from the language's strings document
/// ("data/LANG/strings") when it gives one, else the built-in English text. The document stores them as
/// written, in reading order; Arabic ones are shaped here for right-to-left display.
/// </summary>
public static class GuideTexts
{
    /// <summary>The strings document's name in each language folder.</summary>
    public const string DocumentName = "strings";

    public static string DocumentPath(string? language) => LoadData.DocumentPath(language, DocumentName);

    /// <summary>The text as the visitor reads it on this screen.</summary>
    public static string Get(World world, SystemText text) => Shown(world, Written(world, text));

    /// <summary>The text as the strings document writes it (not shaped), or the default.</summary>
    public static string Written(World world, SystemText text) =>
        Read(world, LoadData.language)?.Given.GetValueOrDefault(text.Element) ?? text.Default;

    /// <summary>A text written in reading order, shaped when it is Arabic and the page is; others as they are.</summary>
    public static string Shown(World world, string text) =>
        ArabicRule.IsArabic && HasArabicLetters(text) ? ArabicRule.Shape(world, text) : text;

    private static bool HasArabicLetters(string text)
    {
        foreach (var ch in text)
            if (ch is >= '\u0600' and <= '\u06FF') return true;
        return false;
    }

    /// <summary>The strings document of a language; none when the guide has none (quietly) or it does not read (logged).</summary>
    public static SystemTexts? Read(World world, string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        var path = DocumentPath(language);
        var source = world.Resources.TryReadText(path, out var fault);
        if (source == null)
        {
            if (fault != null) world.Log.Write($"Strings document \"{LogText.Quote(path)}\" does not read: {fault}");
            return null;
        }
        try
        {
            return ContentReader.ReadContentDocument<SystemTexts>(source);
        }
        catch (ContentReadException e)
        {
            world.Log.Write($"Strings document \"{LogText.Quote(path)}\" does not read: {e.Message}");
            return null;
        }
    }
}
