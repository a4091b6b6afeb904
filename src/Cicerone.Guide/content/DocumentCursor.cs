using System.Text;
using System.Xml;
using Cicerone.Engine;

namespace Cicerone.Guide.Content;

/// <summary>
/// The state of one document read: the XML reader and the path of open elements, kept so that a
/// failure can say where it happened. One per call; never shared.
/// </summary>
internal sealed class DocumentCursor
{
    private readonly IXmlLineInfo lineInfo;
    private string[] path = new string[16];
    private int depth;
    private int items;
    private List<string>? warnings;

    public DocumentCursor(XmlReader xml)
    {
        Xml = xml;
        lineInfo = (IXmlLineInfo)xml;
    }

    public XmlReader Xml { get; }

    public int Line => lineInfo.LineNumber;

    /// <summary>Values refused while the rest of the document read: one line each, none when all was well.</summary>
    public IReadOnlyList<string> Warnings => warnings ?? (IReadOnlyList<string>)Array.Empty<string>();

    // Skipped elements enter the path too, and their names can be anything a document holds.
    public string Path => depth == 0 ? string.Empty : LogText.Quote(string.Join('/', path, 0, depth));

    public void Enter(string elementName)
    {
        if (depth == path.Length)
        {
            Array.Resize(ref path, depth * 2);
        }

        path[depth++] = elementName;
    }

    public void Leave() => depth--;

    public ContentReadException Fail(string reason, int line, Exception? inner = null) =>
        new(reason, Path, line, inner);

    /// <summary>Counts one entry of a repeated element; a document with too many fails.</summary>
    public void CountItem()
    {
        if (++items > ContentLimits.MaxItems)
        {
            throw Fail($"more than {ContentLimits.MaxItems} list entries in one document", Line);
        }
    }

    /// <summary>Moves to the next node inside an open element.</summary>
    public void Advance()
    {
        // The XML reader reports an unclosed element itself; this only guards the loops.
        if (!Xml.Read())
        {
            throw Fail("unexpected end of the document", Line);
        }
    }

    /// <summary>Skips the element the reader is on, with its whole subtree.</summary>
    public void SkipElement()
    {
        Enter(Xml.LocalName);
        Xml.Skip();
        Leave();
    }

    /// <summary>
    /// On a record's element: enters it and returns true, or returns false for an empty element,
    /// which is then already behind the reader.
    /// </summary>
    public bool BeginRecord()
    {
        XmlReader x = Xml;
        if (x.IsEmptyElement)
        {
            x.Read();
            return false;
        }

        Enter(x.LocalName);
        Advance();
        return true;
    }

    /// <summary>
    /// Moves to the next child element of the open record and gives its name. Text, comments and
    /// elements in a namespace between the fields are passed over. At the record's end tag, moves
    /// past it, leaves the record and returns false.
    /// </summary>
    public bool NextChild(out string name)
    {
        XmlReader x = Xml;
        while (true)
        {
            switch (x.NodeType)
            {
                case XmlNodeType.Element:
                    if (x.NamespaceURI.Length == 0)
                    {
                        name = x.LocalName;
                        return true;
                    }

                    SkipElement();
                    continue;
                case XmlNodeType.EndElement:
                    x.Read();
                    Leave();
                    name = string.Empty;
                    return false;
                default:
                    Advance();
                    continue;
            }
        }
    }

    /// <summary>
    /// True the first time a field's slot is met in a record; a repeated single field is then
    /// skipped like an unknown element, so the first occurrence counts.
    /// </summary>
    public static bool Once(ref ulong seen, int slot)
    {
        ulong bit = 1UL << slot;
        if ((seen & bit) != 0)
        {
            return false;
        }

        seen |= bit;
        return true;
    }

    /// <summary>
    /// The character content of the element the reader is on, exactly as stored (references resolved,
    /// nothing trimmed, line ends untouched); leaves the reader after the element's end.
    /// </summary>
    public string ReadText()
    {
        Enter(Xml.LocalName);
        string text = ReadTextContent();
        Leave();
        return text;
    }

    private string ReadTextContent()
    {
        XmlReader x = Xml;
        if (x.IsEmptyElement)
        {
            x.Read();
            return string.Empty;
        }

        int line = Line;
        x.Read();
        string? single = null;
        StringBuilder? many = null;
        while (true)
        {
            switch (x.NodeType)
            {
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    if (single is null)
                    {
                        single = x.Value;
                    }
                    else
                    {
                        many ??= new StringBuilder(single);
                        many.Append(x.Value);
                    }

                    break;
                case XmlNodeType.EndElement:
                    x.Read();
                    string text = many?.ToString() ?? single ?? string.Empty;
                    if (text.Length > ContentLimits.MaxTextLength)
                    {
                        throw Fail($"a text of {text.Length} characters, more than {ContentLimits.MaxTextLength}", line);
                    }

                    CheckCharacters(text, line);
                    return text;
                case XmlNodeType.Element:
                    throw Fail($"element \"{LogText.Quote(x.LocalName)}\" inside a text value", Line);
                // Comments and processing instructions are not part of the value.
            }

            Advance();
        }
    }

    public int ReadInt() => ReadNumber(XmlConvert.ToInt32, "a 32-bit integer");

    public float ReadFloat() => ReadNumber(XmlConvert.ToSingle, "a float", float.IsFinite);

    public double ReadDouble() => ReadNumber(XmlConvert.ToDouble, "a double", double.IsFinite);

    /// <summary>
    /// A number element in the XML Schema lexical form; one that does not parse fails the document.
    /// That form allows "NaN" and "INF", and a float beyond its range reads as infinity: no content
    /// number means either, so such a value is refused with a warning and its field keeps its default.
    /// </summary>
    private T ReadNumber<T>(Func<string, T> parse, string what, Func<T, bool>? finite = null)
    {
        string name = Xml.LocalName;
        Enter(name);
        int line = Line;
        string text = ReadTextContent();
        T value;
        try
        {
            value = parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Fail($"'{LogText.Quote(text)}' is not {what}", line, e);
        }

        if (finite != null && !finite(value))
        {
            (warnings ??= new List<string>()).Add($"{LogText.Quote(name)} is not a finite number ('{LogText.Quote(text)}' at {Path}, line {line}); its default is kept");
            Leave();
            throw new RefusedValueException();
        }

        Leave();
        return value;
    }

    /// <summary>A colour channel: an unsigned 8-bit decimal integer.</summary>
    public byte ReadChannel()
    {
        Enter(Xml.LocalName);
        int line = Line;
        string text = ReadTextContent();
        try
        {
            byte value = XmlConvert.ToByte(text);
            Leave();
            return value;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Fail($"'{LogText.Quote(text)}' is not a colour channel 0 to 255", line, e);
        }
    }

    // Line ends are read unnormalised, and that reader mode leaves character references unchecked;
    // this restores the well-formedness rule for the values that reach the records.
    private void CheckCharacters(string text, int line)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < '\u0020')
            {
                if (c is '\t' or '\n' or '\r')
                {
                    continue;
                }
            }
            else if (c < '\uD800')
            {
                continue;
            }
            else if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
            }
            else if (!char.IsLowSurrogate(c) && c < '\uFFFE')
            {
                continue;
            }

            throw Fail($"character U+{(int)c:X4} is not allowed in XML", line);
        }
    }
}

/// <summary>A value refused with a warning: the record reader catches it and leaves the field at its default.</summary>
internal sealed class RefusedValueException : Exception
{
}
