using System.Text;
using System.Xml;
using Cicerone.Components.Arabic;
using Cicerone.Guide.Authoring;

namespace Cicerone.Guide.Core;

/// <summary>
/// The code points a language's pages will draw: the text of its documents and strings, with Arabic
/// also in the presentation forms the shaper gives it (the forms the renderer draws). Off the frame
/// loop: the renderer rasterises these ahead once the first page has settled.
/// </summary>
internal static class GuideGlyphs
{
    /// <summary>Distinct code points collected at most; the renderer bounds what it rasterises of them too.</summary>
    public const int MaxCodepoints = 4_000;

    /// <summary>Documents of the language read at most, and characters of text looked at, all documents together.</summary>
    public const int MaxDocuments = 5_000;
    public const long MaxCharacters = 20_000_000;

    public static IReadOnlyCollection<int> Of(GuideFiles files, string language)
    {
        var found = new SortedSet<int>();
        var shaper = IcuArabicShaper.IsAvailable ? new IcuArabicShaper() : null;
        long characters = 0;
        var documents = 0;
        foreach (var (_, file) in files.Documents(language))
        {
            if (++documents > MaxDocuments || characters > MaxCharacters || found.Count >= MaxCodepoints) break;
            var text = GuideFiles.ReadText(file, out _, out _);
            if (text == null) continue;
            try
            {
                using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
                while (reader.Read() && characters <= MaxCharacters && found.Count < MaxCodepoints)
                {
                    if (reader.NodeType is not (XmlNodeType.Text or XmlNodeType.CDATA)) continue;
                    var value = reader.Value;
                    characters += value.Length;
                    Add(found, value);
                    if (shaper != null && HasArabic(value))
                    {
                        Add(found, shaper.ShapeLetters(value, showTashkeel: true, useHinduDigits: false));
                        for (var digit = 0x660; digit <= 0x669; digit++) found.Add(digit);
                    }
                }
            }
            catch (XmlException) { } // the page itself says why when it is opened
        }
        return found.Count <= MaxCodepoints ? found : found.Take(MaxCodepoints).ToList();
    }

    private static void Add(SortedSet<int> found, string text)
    {
        foreach (var rune in text.EnumerateRunes()) found.Add(rune.Value);
    }

    private static bool HasArabic(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0600' and <= '\u06FF') return true;
        return false;
    }
}
