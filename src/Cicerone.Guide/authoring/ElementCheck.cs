using System.Xml.Linq;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// Holds a document's elements against the reader's own tables: an element the reader does not know
/// (a misspelling, a wrong letter case) is skipped with all it holds, and of an element that may occur
/// once only the first counts. Both lose content without a word, so both are named here.
/// </summary>
internal static class ElementCheck
{
    private const int MaxSuggestedLength = 64;

    /// <summary>One mistake: the line it stands on, whether it loses content for sure, and what to do.</summary>
    public sealed record Mistake(int Line, Severity Severity, string Message);

    /// <summary>The mistakes of the document under <paramref name="root"/>, read by <paramref name="rule"/>, in document order.</summary>
    public static List<Mistake> Check(XElement root, ElementRule rule)
    {
        var found = new List<Mistake>();
        Walk(root, rule, found);
        return found;
    }

    private static void Walk(XElement element, ElementRule rule, List<Mistake> found)
    {
        // A value element with elements inside fails the read, and the reader says so itself.
        if (rule.IsValue) return;
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in element.Elements())
        {
            // Elements in a namespace are passed over by the reader on purpose: room for an author's own notes.
            if (child.Name.NamespaceName.Length != 0) continue;
            var name = child.Name.LocalName;
            var line = DocumentScan.LineOf(child);
            var known = rule.Children.FirstOrDefault(c => c.Name == name);
            if (known == null)
            {
                var names = rule.Children.Select(c => c.Name).ToArray();
                var sameLetters = names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
                if (sameLetters != null)
                    found.Add(new Mistake(line, Severity.Error,
                        $"<{LogText.Quote(name)}> is not an element of <{element.Name.LocalName}>: names are case-sensitive (did you mean \"{sameLetters}\"?); the reader skips it and all it holds"));
                else
                {
                    // Names are compared letter by letter; a name longer than any element's is no misspelling of one.
                    var nearest = name.Length <= MaxSuggestedLength ? Suggest.Nearest(name, names) : "";
                    found.Add(new Mistake(line, nearest.Length > 0 ? Severity.Error : Severity.Warning,
                        $"<{LogText.Quote(name)}> is not an element of <{element.Name.LocalName}>{nearest}: the reader skips it and all it holds (elements here: {string.Join(", ", names)})"));
                }
                continue;
            }
            if (!known.Repeated && !firstLine.TryAdd(name, line))
            {
                found.Add(new Mistake(line, Severity.Error,
                    $"<{name}> is given again in <{element.Name.LocalName}> (first on line {firstLine[name]}): only the first counts; merge them or remove this one"));
                continue;
            }
            Walk(child, known, found);
        }
    }
}
