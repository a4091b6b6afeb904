/*
 * Compares the element tables in docs/guide-format.md with the rules the content reader works
 * from. Sections parses the Markdown into tables, Paths flattens an ElementRule tree into the same
 * shape, and Differences lists where the two disagree. One test runs this for the page kinds and
 * one for the settings and strings documents, while the last starts from the reader's own list of
 * document types. The Markdown is read from the repository, so the tests need the source tree at
 * hand.
 */
using System.Text.RegularExpressions;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Content;

/// <summary>
/// docs/guide-format.md describes every element of every document; these hold its tables against the
/// reader's own, both ways, so neither can change without the other.
/// </summary>
public partial class FormatDocumentTests
{
    private static string FormatDoc => Path.Combine(GuideHarness.RepoRoot, "docs", "guide-format.md");

    // A section of element tables: "### `list` page" or "### `main` and `impressum` pages" or "### The settings document".
    [GeneratedRegex(@"^### (.*)$")]
    private static partial Regex Heading();

    // A table row naming an element by its path: "| `body/list/listItem/text` | text | no | ... |".
    [GeneratedRegex(@"^\| `([A-Za-z/]+)` \| [^|]* \| (yes|no) \|")]
    private static partial Regex ElementRow();

    /// <summary>
    /// Takes the page kinds out of a heading: "`main` and `impressum` pages" gives main and
    /// impressum.
    /// </summary>
    [GeneratedRegex(@"`(\w+)`")]
    private static partial Regex Code();

    /// <summary>
    /// These three must match their headings word for word, because Sections uses the heading text
    /// as its key. The rows under "Every page" are merged into each page kind's own.
    /// </summary>
    private const string EveryPage = "Every page";
    private const string SettingsSection = "The settings document";
    private const string StringsSection = "The strings document";

    /// <summary>The sections of the document: heading → element path → repeats.</summary>
    private static Dictionary<string, Dictionary<string, bool>> Sections()
    {
        var sections = new Dictionary<string, Dictionary<string, bool>>(StringComparer.Ordinal);
        Dictionary<string, bool>? current = null;
        foreach (var line in File.ReadLines(FormatDoc))
        {
            var h = Heading().Match(line);
            // A heading opens a fresh table, and a repeated heading replaces the earlier one. Only
            // ### headings count, so rows after a ## heading still go to the section before it,
            // and rows ahead of the first ### are passed over.
            if (h.Success) { current = new(StringComparer.Ordinal); sections[h.Groups[1].Value] = current; continue; }
            var row = ElementRow().Match(line);
            if (row.Success && current != null)
                Assert.True(current.TryAdd(row.Groups[1].Value, row.Groups[2].Value == "yes"), $"element {row.Groups[1].Value} twice in one table");
        }
        // Headings without an element row are dropped, so a section of plain prose need not name a
        // page kind. A section whose rows no longer match the pattern therefore shows up as
        // missing.
        return sections.Where(s => s.Value.Count > 0).ToDictionary(s => s.Key, s => s.Value);
    }

    /// <summary>Every element path below the root, with whether it may repeat.</summary>
    private static Dictionary<string, bool> Paths(ElementRule rule)
    {
        var paths = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Goes depth first and builds each path from its parents, so a text in a list row becomes
        // body/list/listItem/text. The root's own name is left out, as it is in the document. The
        // walk ends only at rules without children, so a rule must not contain itself.
        void Walk(ElementRule r, string prefix)
        {
            foreach (var child in r.Children)
            {
                var path = prefix.Length == 0 ? child.Name : prefix + "/" + child.Name;
                paths[path] = child.Repeated;
                Walk(child, path);
            }
        }
        Walk(rule, "");
        return paths;
    }

    /// <summary>
    /// Empty when both sides agree, otherwise one line for each mismatch, so one failing run shows
    /// them all.
    /// </summary>
    private static string Differences(Dictionary<string, bool> documented, Dictionary<string, bool> read)
    {
        var lines = new List<string>();
        foreach (var (path, repeats) in read)
            if (!documented.TryGetValue(path, out var said)) lines.Add($"the reader takes {path}, the document does not say so");
            else if (said != repeats) lines.Add($"{path}: the reader {(repeats ? "takes it repeated" : "takes it once")}, the document says otherwise");
        foreach (var path in documented.Keys)
            if (!read.ContainsKey(path)) lines.Add($"the document describes {path}, the reader does not take it");
        return string.Join("\n", lines);
    }

    [Fact]
    public void EveryPageKindHasASectionThatListsExactlyTheElementsItsReaderTakes()
    {
        var sections = Sections();
        Assert.True(sections.ContainsKey(EveryPage), "no section \"Every page\"");
        var every = sections[EveryPage];
        var described = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (heading, rows) in sections)
        {
            if (heading is EveryPage or SettingsSection or StringsSection) continue;
            var kinds = Code().Matches(heading).Select(m => m.Groups[1].Value).ToList();
            Assert.True(kinds.Count > 0, $"section \"{heading}\" names no page kind");
            foreach (var kind in kinds)
            {
                Assert.True(PageKinds.TryGet(kind, out var pageKind), $"section \"{heading}\": \"{kind}\" is not a page kind");
                Assert.True(described.Add(kind), $"page kind \"{kind}\" is described twice");
                // A copy for each kind: writing into the shared rows would carry one kind's
                // elements over to the next. Where both tables name a path, the section's own row
                // wins.
                var documented = new Dictionary<string, bool>(every, StringComparer.Ordinal);
                foreach (var (path, repeats) in rows) documented[path] = repeats;
                var differences = Differences(documented, Paths(ElementRule.Of(pageKind.PageClass)));
                Assert.True(differences.Length == 0, $"section \"{heading}\", page kind \"{kind}\":\n{differences}");
            }
        }
        // The loop finds sections for unknown or repeated kinds; this finds a page kind that has
        // no section.
        Assert.Equal(PageKinds.Names.OrderBy(n => n, StringComparer.Ordinal), described.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(SettingsSection, typeof(Settings))]
    [InlineData(StringsSection, typeof(SystemTexts))]
    public void TheOtherDocumentsHaveASectionThatListsExactlyTheElementsTheirReaderTakes(string section, Type recordType)
    {
        var sections = Sections();
        Assert.True(sections.ContainsKey(section), $"no section \"{section}\"");
        var differences = Differences(sections[section], Paths(ElementRule.Of(recordType)));
        Assert.True(differences.Length == 0, differences);
    }

    /// <summary>
    /// The tests above start from the types they already name, so a type added only to
    /// RecordReaders.Documents would slip past them. This one starts from the reader's side.
    /// </summary>
    [Fact]
    public void EveryDocumentTypeTheReaderKnowsIsDescribed()
    {
        // A new document type needs its own section here and in the test above.
        var described = new[] { typeof(Settings), typeof(SystemTexts) }
            .Concat(PageKinds.Names.Select(n => PageKinds.TryGet(n, out var k) ? k.PageClass : null!)).ToHashSet();
        Assert.All(RecordReaders.Documents.Keys, t => Assert.Contains(t, described));
    }
}
