using System.Globalization;

namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Counts the nodes a screen or template would build, every template use expanded, from the parsed
/// files and before any node is made. Templates that each place the next twice, thirty deep, would
/// build a billion nodes: such a file is refused at the line that goes past
/// <see cref="ScreenFormatLimits.MaxNodes"/>. Each template's total is worked out once (until the
/// files are forgotten), so counting costs about what reading the built file costs. It meets template
/// recursion and chains too deep before the builder does, and reports them as the builder would.
/// </summary>
internal sealed class NodeCounter
{
    // Nodes one copy of a template builds (at most one past the limit), and how many templates deep it
    // places (itself included), so a use knows without walking again whether the chain stays in bounds.
    private readonly record struct Total(long Nodes, int Depth);

    private const long Beyond = ScreenFormatLimits.MaxNodes + 1L;

    private readonly Dictionary<ScreenDocument, Total> templates = new(ReferenceEqualityComparer.Instance);
    private readonly ScreenFiles files;

    public NodeCounter(ScreenFiles files) => this.files = files;

    public void Clear()
    {
        lock (templates) templates.Clear();
    }

    /// <summary>
    /// Throws <see cref="ScreenFormatException"/> at the statement of <paramref name="doc"/> where its
    /// nodes go past the limit. <paramref name="chain"/> holds the templates being built around it.
    /// </summary>
    public void Check(ScreenDocument doc, World world, List<string> chain)
    {
        lock (templates)
        {
            var tally = new Tally(doc.File, refuse: true) { Nodes = doc.IsTemplate ? 1 : 0 };
            Walk(doc.Body, world, chain, tally);
        }
    }

    private sealed class Tally(string file, bool refuse)
    {
        public long Nodes;
        public int Depth;

        public void Add(long nodes, int line)
        {
            Nodes = Math.Min(Nodes + nodes, Beyond);
            if (refuse && Nodes == Beyond) throw new ScreenFormatException(file, line, TooMany);
        }

        public string File => file;
    }

    private void Walk(Block body, World world, List<string> chain, Tally tally)
    {
        foreach (var s in body.Items)
        {
            switch (s)
            {
                case NodeStmt n:
                    tally.Add(1, n.Line);
                    Walk(n.Body, world, chain, tally);
                    break;
                case UseStmt u:
                    var placed = Template(u, tally.File, world, chain);
                    tally.Depth = Math.Max(tally.Depth, placed.Depth);
                    tally.Add(placed.Nodes, u.Line);
                    Walk(u.Body, world, chain, tally); // the use site's own nodes
                    break;
                case AtStmt a:
                    Walk(a.Body, world, chain, tally);
                    break;
            }
        }
    }

    private Total Template(UseStmt use, string file, World world, List<string> chain)
    {
        var doc = Builder.Placed(use, file, world, files, chain);
        if (templates.TryGetValue(doc, out var known) && chain.Count + known.Depth <= ScreenFormatLimits.MaxTemplateChain)
            return known;
        // Not counted yet, or too deep from here: walking it finds the line that goes too deep.
        chain.Add(use.Template);
        try
        {
            var tally = new Tally(doc.File, refuse: false) { Nodes = 1 };
            Walk(doc.Body, world, chain, tally);
            return templates[doc] = new Total(tally.Nodes, tally.Depth + 1);
        }
        finally { chain.RemoveAt(chain.Count - 1); }
    }

    internal static readonly string TooMany =
        $"builds more than {ScreenFormatLimits.MaxNodes.ToString("N0", CultureInfo.InvariantCulture)} nodes, every template use counted in full";
}
