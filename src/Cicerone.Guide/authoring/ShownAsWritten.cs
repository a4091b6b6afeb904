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
