using System.Xml;
using System.Xml.Linq;

namespace Cicerone.Guide.Authoring;

/// <summary>An (action, data) pair of a control, where it stands in its document.</summary>
public sealed record PairRef(string Action, string Data, int Line);

/// <summary>A resource a document names (a picture, a model or panorama template), where it stands.</summary>
public sealed record NameRef(string Name, int Line, string What);

/// <summary>
/// A document read as a tree with line numbers, for the checks that need to say where a value
/// stands. The reader's own rules are kept: DTDs refused, line ends as stored.
/// </summary>
public sealed class DocumentScan
{
    /// <summary>Controls that carry a pair, with the element of their picture.</summary>
    private static readonly (string Path, string? Picture)[] Controls =
    {
        ("header/buttons/button", "icon"),
        ("footer/buttons/button", "icon"),
        ("body/tiles/tilegroup/tile", "icon"),
        ("body/list/listItem", "image"),
        ("body/images/image", "icon"),
        ("body/pList/p/image", "icon"),
        ("body/markers/marker", "icon"),
    };

    private DocumentScan(XElement root) => Root = root;

    public XElement Root { get; }

    /// <summary>Parses the text; throws <see cref="XmlException"/> when it is not well formed.</summary>
    public static DocumentScan Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        using var source = new StringReader(text);
        using var xml = new XmlTextReader(source)
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            Normalization = false,
            WhitespaceHandling = WhitespaceHandling.All,
        };
        var doc = XDocument.Load(xml, LoadOptions.SetLineInfo | LoadOptions.PreserveWhitespace);
        return new DocumentScan(doc.Root!);
    }

    public static int LineOf(XObject x) => x is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    /// <summary>The elements at a path of child names below the root, in document order.</summary>
    public IEnumerable<XElement> At(string path)
    {
        IEnumerable<XElement> level = new[] { Root };
        foreach (var step in path.Split('/')) level = level.SelectMany(e => e.Elements(step));
        return level;
    }

    /// <summary>The text of a child element that holds no elements; null when it is absent.</summary>
    public static string? Leaf(XElement parent, string name)
    {
        var child = parent.Element(name);
        return child == null || child.HasElements ? null : child.Value;
    }

    /// <summary>The pairs of every control; a control without an action element has none (it stays hidden).</summary>
    public IEnumerable<PairRef> Pairs()
    {
        foreach (var (path, _) in Controls)
            foreach (var control in At(path))
            {
                var action = Leaf(control, "action");
                if (action == null) continue;
                yield return new PairRef(action, Leaf(control, "data") ?? "", LineOf(control.Element("action")!));
            }
    }

    /// <summary>Every picture the document names: control pictures and the list's top picture.</summary>
    public IEnumerable<NameRef> Pictures()
    {
        foreach (var (path, picture) in Controls)
            foreach (var control in At(path))
                if (picture != null && control.Element(picture) is { HasElements: false } e && e.Value.Length > 0)
                    yield return new NameRef(e.Value, LineOf(e), "picture");
        foreach (var top in At("body/image"))
            if (!top.HasElements && top.Value.Length > 0) yield return new NameRef(top.Value, LineOf(top), "picture");
    }

    /// <summary>Templates the document names: the 3D model and AR models, the panorama of a tour.</summary>
    public IEnumerable<NameRef> Templates()
    {
        foreach (var e in At("body/model/name").Concat(At("body/markers/marker/model/name")))
            if (!e.HasElements && e.Value.Length > 0) yield return new NameRef(e.Value, LineOf(e), "model");
        foreach (var e in At("body/vrtour/data"))
            if (!e.HasElements && e.Value.Length > 0) yield return new NameRef(e.Value, LineOf(e), "panorama");
    }
}
