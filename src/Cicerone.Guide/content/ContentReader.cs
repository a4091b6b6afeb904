using System.Xml;
using Cicerone.Engine;

namespace Cicerone.Guide.Content;

/// <summary>Reads content documents into fresh record trees.</summary>
public static class ContentReader
{
    /// <summary>
    /// Reads <paramref name="text"/> as a document of <paramref name="recordType"/>: a page class
    /// (root "scene") or <see cref="Settings"/> (root "settings"). Throws
    /// <see cref="ContentReadException"/> when the document does not read; nothing is cached.
    /// </summary>
    public static object ReadContentDocument(string text, Type recordType) => ReadContentDocument(text, recordType, null);

    /// <summary>
    /// As <see cref="ReadContentDocument(string, Type)"/>; <paramref name="warn"/> gets one line for
    /// each value that was refused while the rest of the document read (a number that is not finite
    /// keeps its field's default).
    /// </summary>
    public static object ReadContentDocument(string text, Type recordType, Action<string>? warn)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(recordType);
        if (!RecordReaders.Documents.TryGetValue(recordType, out DocumentReader? map))
        {
            throw new ArgumentException($"{recordType} is not a content document type.", nameof(recordType));
        }

        return Read(text, map, warn);
    }

    /// <inheritdoc cref="ReadContentDocument(string, Type)"/>
    public static T ReadContentDocument<T>(string text)
        where T : class =>
        (T)ReadContentDocument(text, typeof(T));

    private static object Read(string text, DocumentReader map, Action<string>? warn)
    {
        if (text.Length > ContentLimits.MaxDocumentLength)
        {
            throw new ContentReadException($"a document of {text.Length} characters, more than {ContentLimits.MaxDocumentLength}", string.Empty, 0);
        }

        // A byte order mark that survived decoding is an encoding detail, not content.
        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        using var source = new StringReader(start == 0 ? text : text.Substring(start));

        // XmlReader.Create always turns CR LF into LF; the text reader with normalisation off keeps
        // line ends as stored. DTDs are refused outright, so no entity can expand or resolve.
        using var xml = new XmlTextReader(source)
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            Normalization = false,
            WhitespaceHandling = WhitespaceHandling.All,
            EntityHandling = EntityHandling.ExpandEntities,
        };
        var cursor = new DocumentCursor(xml);
        try
        {
            if (xml.MoveToContent() != XmlNodeType.Element)
            {
                throw cursor.Fail("no root element", cursor.Line);
            }

            if (xml.LocalName != map.RootName || xml.NamespaceURI.Length != 0)
            {
                string found = xml.NamespaceURI.Length == 0 ? $"\"{LogText.Quote(xml.LocalName)}\"" : $"\"{LogText.Quote(xml.LocalName)}\" in namespace \"{LogText.Quote(xml.NamespaceURI)}\"";
                throw cursor.Fail($"root element {found} where \"{map.RootName}\" in no namespace was expected", cursor.Line);
            }

            object record = map.Read(cursor);

            // The rest of the document must be well formed too.
            while (xml.Read())
            {
            }

            if (warn != null)
            {
                foreach (string line in cursor.Warnings)
                {
                    warn(line);
                }
            }

            return record;
        }
        catch (XmlException e)
        {
            // The parser's message names what it met, which can be as long as the document.
            throw cursor.Fail($"XML is not well formed: {LogText.Quote(e.Message, 400)}", e.LineNumber != 0 ? e.LineNumber : cursor.Line, e);
        }
    }
}
