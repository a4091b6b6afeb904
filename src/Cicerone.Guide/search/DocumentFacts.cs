using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Cicerone.Guide.Authoring;

namespace Cicerone.Guide.Search;

/// <summary>What the stop keypad and the search need of one page document.</summary>
/// <param name="Stop">The stop number as written (null without one); <see cref="StopLine"/> is its line.</param>
/// <param name="Title">The page's title as read (Arabic in reading order), markup left out.</param>
/// <param name="Text">The page's texts as read, one after another, markup left out.</param>
public sealed record DocumentFacts(string Language, string Name, string? Type, string? Stop, int StopLine, string Title, string Text);

/// <summary>
/// Reads the facts of a page document in one forward pass (no page record is built): its type, its
/// stop number, its title and every text a visitor reads on it. DTDs are refused as everywhere.
/// </summary>
public static partial class DocumentFactsReader
{
    /// <summary>Characters of text taken from one document; the rest is not searched.</summary>
    public const int MaxTextPerDocument = 100_000;

    // Elements a visitor reads: titles, an info page's text, list rows, captions, paragraphs.
    private static readonly HashSet<string> ReadElements = new(StringComparer.Ordinal) { "title", "content", "text", "description", "god" };

    /// <summary>The facts of a document's text; throws <see cref="XmlException"/> when it is not well formed.</summary>
    public static DocumentFacts Read(string language, string name, string xml)
    {
        using var source = new StringReader(xml.Length > 0 && xml[0] == '\uFEFF' ? xml[1..] : xml);
        using var reader = XmlReader.Create(source, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true });
        var line = reader as IXmlLineInfo;
        string? type = null, stop = null, headerTitle = null, bodyTitle = null;
        var stopLine = 0;
        var text = new StringBuilder();
        var path = new List<string>();
        // The element whose text is being gathered, by its depth in the path (0: none).
        var captureDepth = 0;
        var captured = new StringBuilder();
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    path.Add(reader.LocalName);
                    if (captureDepth == 0 && Wanted(path))
                    {
                        captureDepth = path.Count;
                        captured.Clear();
                        if (path.Count == 2 && reader.LocalName == "stop") stopLine = line?.LineNumber ?? 0;
                    }
                    if (reader.IsEmptyElement) goto case XmlNodeType.EndElement;
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace:
                    if (captureDepth > 0 && captured.Length < MaxTextPerDocument) captured.Append(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    if (captureDepth == path.Count && path.Count > 0)
                    {
                        captureDepth = 0;
                        var value = captured.ToString();
                        var element = path[^1];
                        if (path.Count == 2) { if (element == "type") type = value.Trim(); else stop = value; }
                        else if (path.Count == 3 && path[1] == "header") headerTitle = Plain(value);
                        else
                        {
                            value = Plain(value);
                            if (path.Count == 3 && element == "title") bodyTitle = value;
                            if (text.Length < MaxTextPerDocument && value.Length > 0)
                                text.Append(value, 0, Math.Min(value.Length, MaxTextPerDocument - text.Length)).Append('\n');
                        }
                    }
                    if (path.Count > 0) path.RemoveAt(path.Count - 1);
                    break;
            }
        }
        var title = string.IsNullOrWhiteSpace(headerTitle) ? bodyTitle ?? "" : headerTitle;
        return new DocumentFacts(language, name, type, stop, stopLine, title, text.ToString());
    }

    private static bool Wanted(List<string> path) => path.Count switch
    {
        2 => path[1] is "type" or "stop",
        3 when path[1] == "header" => path[2] == "title",
        >= 3 => path[1] == "body" && ReadElements.Contains(path[^1]),
        _ => false,
    };

    /// <summary>A stored text as a visitor reads it: markup tags out, '~' line breaks as lines, Arabic in reading order.</summary>
    internal static string Plain(string value)
    {
        value = Markup().Replace(value, "").Replace('~', '\n');
        return ShownAsWritten.AsRead(value).Trim();
    }

    [GeneratedRegex(@"\[/?[A-Za-z]+(=[^\]\n]{0,100})?\]|</?[A-Za-z]+(=[^>\n]{0,100})?>")]
    private static partial Regex Markup();
}
