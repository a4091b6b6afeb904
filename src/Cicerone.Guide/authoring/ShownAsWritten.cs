using System.Xml.Linq;
using Cicerone.Components.Arabic;
using Cicerone.Engine;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// The texts a page shows exactly as the document holds them. Arabic in them must be stored shaped
/// and in display order, or the visitor sees loose letters running the wrong way. In Arabic the
/// program shapes titles, tiles, the sights list and article paragraphs itself; in every other
/// language it shapes nothing.
/// </summary>
public static class ShownAsWritten
{
    public const string ArabicLanguage = "arb";

    /// <summary>The elements of a document read as <paramref name="kind"/> in <paramref name="language"/> whose text is shown as written.</summary>
    public static IEnumerable<XElement> Fields(DocumentScan doc, string kind, string language)
    {
        var arabic = language == ArabicLanguage;
        var paths = new List<string>();
        switch (kind)
        {
            case "main" or "impressum":
                paths.Add("body/toast");
                if (!arabic) paths.Add("body/tiles/tilegroup/tile/text");
                break;
            case "info":
                paths.AddRange(new[] { "body/title", "body/content" });
                break;
            case "infoAlt":
                paths.AddRange(new[] { "body/pList/p/text", "body/pList/p/image/description" });
                break;
            case "infoFinal" or "infoFinalproba":
                paths.Add("body/pList/p/image/description");
                if (!arabic) paths.Add("body/pList/p/text");
                break;
            case "gallery":
                paths.Add("body/images/image/description");
                break;
            case "map":
                // The map draws a marker's label itself, as written.
                paths.Add("body/markers/marker/name");
                break;
            case "navigation":
                paths.AddRange(new[] { "body/uppertext", "body/lowertext" });
                break;
            case "list":
                var title = doc.At("header/title").FirstOrDefault()?.Value;
                if (!arabic || title != ListScene.ShapedListTitle)
                    paths.AddRange(new[] { "body/list/listItem/text", "body/list/listItem/god" });
                break;
        }
        if (!arabic) paths.Add("header/title");
        return paths.SelectMany(doc.At).Where(e => !e.HasElements);
    }

    /// <summary>
    /// The elements the program shapes itself in Arabic: stored shaped already, they would be shaped a
    /// second time and shown backwards.
    /// </summary>
    public static IEnumerable<XElement> ShapedByProgram(DocumentScan doc, string kind, string language)
    {
        if (language != ArabicLanguage) return Enumerable.Empty<XElement>();
        var paths = new List<string> { "header/title" };
        switch (kind)
        {
            case "main" or "impressum": paths.Add("body/tiles/tilegroup/tile/text"); break;
            case "infoFinal" or "infoFinalproba": paths.Add("body/pList/p/text"); break;
            case "map": paths.AddRange(new[] { "body/markers/marker/title", "body/markers/marker/description" }); break;
            case "navigation": paths.AddRange(new[] { "body/upperdropdown/waypoint/address", "body/lowerdropdown/waypoint/address" }); break;
            case "list":
                if (doc.At("header/title").FirstOrDefault()?.Value == ListScene.ShapedListTitle)
                    paths.AddRange(new[] { "body/list/listItem/text", "body/list/listItem/god" });
                break;
        }
        return paths.SelectMany(doc.At).Where(e => !e.HasElements);
    }

    /// <summary>True when the text holds an Arabic letter in its plain form that the shaper would join.</summary>
    public static bool HasUnshapedArabic(string text)
    {
        foreach (var ch in text)
            if (ch is >= '\u0600' and <= '\u06FF' && JoiningLetters.Value.Contains(ch)) return true;
        return false;
    }

    // Letters the shaper gives a presentation form; a few (the lone hamza) stay as they are even when shaped.
    private static readonly Lazy<HashSet<char>> JoiningLetters = new(() =>
    {
        var set = new HashSet<char>();
        for (var ch = '\u0600'; ch <= '\u06FF'; ch++)
            if (ShapeOne(ch.ToString()) != ch.ToString()) set.Add(ch);
        return set;
    });

    /// <summary>True when the text holds Arabic presentation forms, that is, shaped letters.</summary>
    public static bool HasShapedArabic(string text) => ArabicForms.HasPresentationForms(text);

    private static readonly IcuArabicShaper Shaper = new();

    /// <summary>One line shaped the way the pages shape: vowel marks off, Western digits.</summary>
    public static string ShapeOne(string line) => Shaper.Shape(line, false, false);

    /// <summary>
    /// Shapes a text line by line, so its lines keep their order; line ends stay as stored. '~' counts
    /// as a line end too, since list rows break there.
    /// </summary>
    public static string Shape(string text) => string.Join('~', text.Split('~').Select(ShapeLines));

    /// <summary>
    /// The reverse of <see cref="Shape"/>: a text stored shaped and in display order, given back in
    /// reading order with plain letters, as the program wants the texts it shapes itself. Null when a
    /// line does not come back to what is stored once shaped again (so it is left for the author).
    /// </summary>
    public static string? Unshape(string text)
    {
        var parts = text.Split('~');
        for (var p = 0; p < parts.Length; p++)
        {
            var lines = parts[p].Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var cr = line.EndsWith('\r');
                var body = cr ? line[..^1] : line;
                if (!HasShapedArabic(body)) continue;
                if (HasUnshapedArabic(body)) return null;
                var plain = ReadingOrder(body).Normalize(System.Text.NormalizationForm.FormKC);
                // Only the Arabic forms may change: anything else the normalisation touched is left as stored.
                if (ShapeOne(plain) != body) return null;
                lines[i] = plain + (cr ? "\r" : "");
            }
            parts[p] = string.Join('\n', lines);
        }
        return string.Join('~', parts);
    }

    /// <summary>
    /// A text as a reader reads it: each line holding shaped Arabic turned back to reading order and
    /// plain letters, with no check that shaping it again gives the stored text (for search, not for writing back).
    /// </summary>
    public static string AsRead(string text)
    {
        if (!HasShapedArabic(text)) return text;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (HasShapedArabic(lines[i])) lines[i] = ReadingOrder(lines[i]).Normalize(System.Text.NormalizationForm.FormKC);
        return string.Join('\n', lines);
    }

    /// <summary>A right-to-left line in display order turned back: reversed, with its left-to-right runs (digits, Latin) kept as they read.</summary>
    private static string ReadingOrder(string display)
    {
        var chars = display.ToCharArray();
        Array.Reverse(chars);
        for (var i = 0; i < chars.Length; i++)
        {
            if (!IsLeftToRight(chars[i])) { chars[i] = Mirrored(chars[i]); continue; }
            var end = i;
            for (var j = i; j < chars.Length && (IsLeftToRight(chars[j]) || chars[j] is ' ' or '.' or ',' or ':' or '-'); j++)
                if (IsLeftToRight(chars[j])) end = j;
            Array.Reverse(chars, i, end - i + 1);
            i = end;
        }
        return new string(chars);
    }

    private static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || (char.IsLetter(c) && c < '\u0590');

    private static char Mirrored(char c) => c switch { '(' => ')', ')' => '(', '[' => ']', ']' => '[', '<' => '>', '>' => '<', '{' => '}', '}' => '{', _ => c };

    private static string ShapeLines(string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var cr = line.EndsWith('\r');
            var body = cr ? line[..^1] : line;
            // A line that mixes shaped and plain letters is left: shaping it again would turn its shaped part around.
            lines[i] = (HasUnshapedArabic(body) && !HasShapedArabic(body) ? ShapeOne(body) : body) + (cr ? "\r" : "");
        }
        return string.Join('\n', lines);
    }
}
