/*
 * Damages a content document in one randomly chosen way per call and returns the new bytes with a
 * label for what was done. Damage to bytes or raw text is applied directly, while damage to
 * elements goes through Structural, which parses the document, edits the tree and serialises it
 * again. The caller's Random drives each choice, so the number and order of draws are part of what
 * a seed means: adding a draw or a case changes the documents that existing seeds give.
 */
using System.Text;
using System.Xml.Linq;

namespace Cicerone.Guide.Tests.Reliability;

/// <summary>
/// Seeded mutations of a content document's bytes: truncations, byte flips, dropped and repeated
/// elements, huge and non-finite numbers, deep nesting, DTDs and entities, invalid UTF-8, wrong roots,
/// paths that try to leave the guide. The same seed gives the same document.
/// </summary>
public static class ContentFuzzer
{
    /// <summary>Text a document must never manage to pull into the program: it sits in a file outside the guide.</summary>
    public const string Canary = "CANARY-OUTSIDE-THE-GUIDE";

    /// <summary>
    /// Some entries sit just past a type's range: 1e39 fits a double but not a float, and
    /// -2147483649 is one below the smallest int.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "1e308", "-1e308", "1e39", "NaN", "INF", "-INF", "Infinity", "1e-400", "99999999999999999999999", "-2147483649",
        "0x10", "4,5", "", "  7 ", "-0", "1.5e", "٣", "２",
    };

    /// <summary>
    /// Some paths go down before they climb: "icons/back/../../../outside" enters two folders and
    /// leaves three, so it ends one level above its start although it begins like an ordinary path.
    /// </summary>
    private static readonly string[] Paths =
    {
        "../../outside", "../outside", "/etc/passwd", "..\\..\\outside", "data/../../outside", "icons/back/../../../outside",
        "file:///etc/passwd", "http://localhost:1/x", new string('a', 5000),
    };

    public static (string Name, byte[] Bytes) Mutate(byte[] original, Random r, string canaryPath)
    {
        // Kinds 0 to 4 are handled here and 5 to 11 fall to Structural, so a new case needs this
        // bound raised as well.
        var kind = r.Next(12);
        return kind switch
        {
            0 => ("truncation", original[..r.Next(original.Length)]),
            1 => ("byte flips", Flip(original, r)),
            2 => ("invalid UTF-8", InvalidUtf8(original, r)),
            3 => ("DTD and entities", Utf8(Dtd(Text(original), r, canaryPath))),
            4 => ("wrong root", Utf8(WrongRoot(Text(original), r))),
            _ => Structural(original, r, kind),
        };
    }

    private static (string, byte[]) Structural(byte[] original, Random r, int kind)
    {
        // Text that does not parse has no tree to edit, so it gets byte flips and carries that
        // label, which keeps the label true to the damage.
        XDocument doc;
        try { doc = XDocument.Parse(Text(original), LoadOptions.PreserveWhitespace); }
        catch (System.Xml.XmlException) { return ("byte flips", Flip(original, r)); }
        // Descendants leaves out the root, so the root itself is never the target. The list is
        // taken before any edit and is not affected by it.
        var elements = doc.Root!.Descendants().ToList();
        if (elements.Count == 0) return ("truncation", original[..r.Next(original.Length)]);
        var target = elements[r.Next(elements.Count)];
        string name;
        switch (kind)
        {
            case 5:
                name = "dropped element";
                target.Remove();
                break;
            case 6:
                name = "repeated element";
                var copies = r.Next(2, 1200);
                // The copy constructor clones the whole subtree; with the target itself, 3 to 1200
                // equal siblings result.
                for (var i = 0; i < copies; i++) target.AddAfterSelf(new XElement(target));
                break;
            case 7:
                name = "odd number";
                // A non-empty list of descendants has at least one without children, so the draw
                // below has something to pick.
                var leaves = elements.Where(e => !e.HasElements).ToList();
                leaves[r.Next(leaves.Count)].Value = Numbers[r.Next(Numbers.Length)];
                break;
            case 8:
                name = "deep nesting";
                var depth = r.Next(10, 20000);
                // The copy has no parent, so each wrapper adopts it as it is. A node that already
                // had a parent would be cloned again at each level.
                XElement inner = new(target);
                for (var i = 0; i < depth; i++) inner = new XElement(r.Next(2) == 0 ? target.Name : "x", inner);
                target.ReplaceWith(inner);
                break;
            case 9:
                name = "path out of the guide";
                // The "or"s belong to the pattern after "is", so the test for no child elements
                // applies to all four names. With no such element the target is used, and setting
                // its Value replaces its children.
                var named = elements.Where(e => !e.HasElements && e.Name.LocalName is "icon" or "image" or "data" or "name").ToList();
                (named.Count > 0 ? named[r.Next(named.Count)] : target).Value = Paths[r.Next(Paths.Length)];
                break;
            case 10:
                name = "huge text";
                target.Value = new string('ж', r.Next(1000, 120_000));
                break;
            default:
                name = "unknown elements";
                target.Add(new XElement("unknown", new XAttribute("a", "b"), "x"), new XComment("c"), new XCData("<scene>"));
                break;
        }
        // XDocument.ToString leaves out the XML declaration, so it is put back by hand; a null one
        // adds nothing. Formatting is off so that no whitespace is added beyond the mutation.
        return (name, Utf8(doc.Declaration + doc.ToString(SaveOptions.DisableFormatting)));
    }

    private static byte[] Flip(byte[] original, Random r)
    {
        // Works on a copy, so the caller's array can serve for further mutations.
        var b = (byte[])original.Clone();
        if (b.Length == 0) return b;
        // Makes one to eight flips. The mask is never 0, so each flip changes its byte, though two
        // flips on the same position can cancel out.
        for (var i = r.Next(1, 9); i > 0; i--) b[r.Next(b.Length)] ^= (byte)r.Next(1, 256);
        return b;
    }

    private static byte[] InvalidUtf8(byte[] original, Random r)
    {
        byte[][] bad = { new byte[] { 0xFF }, new byte[] { 0xC3, 0x28 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xC0, 0xAF }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 } };
        // The upper bound is Length + 1 so that the bad bytes can also land after the last byte.
        // They are inserted, not written over existing ones.
        var at = r.Next(original.Length + 1);
        return original[..at].Concat(bad[r.Next(bad.Length)]).Concat(original[at..]).ToArray();
    }

    private static string Dtd(string text, Random r, string canaryPath)
    {
        // An XML declaration is only allowed at the very start, so it has to go before a DTD is
        // put in front.
        var body = StripDeclaration(text);
        var dtd = r.Next(3) switch
        {
            0 => "<!DOCTYPE scene [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]>",
            1 => $"<!DOCTYPE scene [<!ENTITY x SYSTEM \"file://{canaryPath}\">]>",
            _ => $"<!DOCTYPE scene SYSTEM \"file://{canaryPath}\">",
        };
        // Drawn independently of the DTD, so a reference may also name an entity that was not
        // declared. When "&d;" meets the first DTD it grows tenfold per level, from 10 characters
        // for a to 10,000 for d. Text without "<title>" gets the DTD but no reference.
        var entity = r.Next(2) == 0 ? "&d;" : "&x;";
        return dtd + body.Replace("<title>", "<title>" + entity, StringComparison.Ordinal);
    }

    private static string WrongRoot(string text, Random r)
    {
        // Without this, the doubled document would have a second declaration in its middle and
        // fail for that instead of for its two roots.
        var body = StripDeclaration(text);
        return r.Next(4) switch
        {
            0 => body.Replace("<scene>", "<Scene>").Replace("</scene>", "</Scene>"),
            1 => body.Replace("<scene>", "<scene xmlns=\"urn:elsewhere\">"),
            2 => body + body,
            _ => "",
        };
    }

    private static string StripDeclaration(string text) =>
        text.StartsWith("<?xml", StringComparison.Ordinal) ? text[(text.IndexOf("?>", StringComparison.Ordinal) + 2)..] : text;

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
