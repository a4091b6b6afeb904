using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// Stores shaped the texts that pages show as written, and as written the texts the program shapes
/// itself: each such field of a document is replaced by its other form, and every other byte of the
/// file stays as it was.
/// </summary>
public static class ArabicFix
{
    /// <summary>What was rewritten and what was left, one line each.</summary>
    public sealed record Outcome(List<string> Fixed, List<string> Skipped);

    /// <summary>
    /// Rewrites the fields the check found: texts shown as written are stored shaped, texts the program
    /// shapes itself that were stored shaped go back to plain letters. Files are only ever the guide's own documents.
    /// </summary>
    public static Outcome Apply(CheckReport report, Func<string, string> relative)
    {
        var outcome = new Outcome(new(), new());
        var all = report.UnshapedFields.Select(f => (f.File, f.Field, Shape: true))
            .Concat(report.StoredShapedFields.Select(f => (f.File, f.Field, Shape: false)));
        foreach (var group in all.GroupBy(f => f.File))
        {
            var rel = relative(group.Key);
            var fields = group.Select(g => (g.Field, g.Shape))
                .DistinctBy(f => (DocumentScan.LineOf(f.Field), ((IXmlLineInfo)f.Field).LinePosition)).ToList();
            try
            {
                var (shaped, plain) = Rewrite(group.Key, fields, rel, outcome.Skipped);
                if (shaped > 0) outcome.Fixed.Add($"{rel}: {shaped} text(s) stored shaped");
                if (plain > 0) outcome.Fixed.Add($"{rel}: {plain} text(s) stored as written, for the program to shape");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                outcome.Skipped.Add($"{rel}: not rewritten: {e.Message}");
            }
        }
        return outcome;
    }

    private static (int Shaped, int Plain) Rewrite(string file, List<(XElement Field, bool Shape)> fields, string rel, List<string> skipped)
    {
        var bytes = File.ReadAllBytes(file);
        var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = GuideFiles.Strict.GetString(bytes, bom, bytes.Length - bom);
        var lineStarts = LineStarts(text);

        // Spans are replaced from the end, so earlier offsets stay right.
        var spans = new List<(int Start, int End, string Value)>();
        var (shapedCount, plainCount) = (0, 0);
        foreach (var (field, shape) in fields)
        {
            var info = (IXmlLineInfo)field;
            var line = info.LineNumber;
            if (line < 1 || line > lineStarts.Count) continue;
            var nameAt = lineStarts[line - 1] + info.LinePosition - 1;
            if (!ContentSpan(text, nameAt, field.Name.LocalName, out var start, out var end))
            {
                skipped.Add($"{rel}:{line}: <{field.Name.LocalName}> holds markup (a comment or CDATA): shape it by hand");
                continue;
            }
            var value = shape ? ShownAsWritten.Shape(field.Value) : ShownAsWritten.Unshape(field.Value);
            if (value == null)
            {
                skipped.Add($"{rel}:{line}: <{field.Name.LocalName}> does not turn back into plain letters (it mixes shaped and plain letters, or more than Arabic changed): write it as typed by hand");
                continue;
            }
            var escaped = Escape(value);
            if (escaped == text[start..end]) continue;
            spans.Add((start, end, escaped));
            if (shape) shapedCount++;
            else plainCount++;
        }
        if (spans.Count == 0) return (0, 0);

        var sb = new StringBuilder(text);
        foreach (var (start, end, value) in spans.OrderByDescending(s => s.Start))
            sb.Remove(start, end - start).Insert(start, value);

        var output = new byte[bom + GuideFiles.Strict.GetByteCount(sb.ToString())];
        Array.Copy(bytes, output, bom);
        GuideFiles.Strict.GetBytes(sb.ToString(), 0, sb.Length, output, bom);
        // Written beside the document and moved over it, so an editor or the program never reads half a file.
        var temp = file + ".shaping";
        // Whatever stands at that name goes first, and the new file must be new: a link left there cannot
        // send the bytes to a file outside the guide.
        File.Delete(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) stream.Write(output);
        File.Move(temp, file, overwrite: true);
        return (shapedCount, plainCount);
    }

    /// <summary>Offsets where each line starts, counting line ends the way the XML reader does (CR LF, CR, LF).</summary>
    private static List<int> LineStarts(string text)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                starts.Add(i + 1);
            }
            else if (text[i] == '\n') starts.Add(i + 1);
        }
        return starts;
    }

    /// <summary>The element's character content between its tags; false when it holds any markup.</summary>
    private static bool ContentSpan(string text, int nameAt, string name, out int start, out int end)
    {
        start = end = 0;
        if (nameAt <= 0 || nameAt >= text.Length || text[nameAt - 1] != '<' || string.CompareOrdinal(text, nameAt, name, 0, name.Length) != 0) return false;
        char quote = '\0';
        var i = nameAt + name.Length;
        for (; i < text.Length; i++)
        {
            var ch = text[i];
            if (quote != '\0') { if (ch == quote) quote = '\0'; }
            else if (ch is '"' or '\'') quote = ch;
            else if (ch == '>') break;
        }
        if (i >= text.Length || text[i - 1] == '/') return false;
        start = i + 1;
        end = text.IndexOf('<', start);
        return end >= 0 && string.CompareOrdinal(text, end, "</" + name, 0, name.Length + 2) == 0;
    }

    private static string Escape(string value) => value.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
