using System.Text;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Engine.Tests.ScreenFormat;

/// <summary>The nodes one screen or template may build, every template use counted, before any is made.</summary>
public class NodeLimitTests
{
    private const int Max = ScreenFormatLimits.MaxNodes;

    // Thirty templates each placing the next twice: a billion nodes if anything built them.
    private static (string, string)[] Doubling(int levels) =>
        Enumerable.Range(0, levels)
            .Select(i => ($"templates/d{i}.template", i == 0 ? "size (10, 10)" : $"use \"d{i - 1}\" as a\nuse \"d{i - 1}\" as b"))
            .ToArray();

    [Fact]
    public void TemplatesThatDoubleThirtyDeepAreRefusedAtTheUseBeforeAnythingIsBuilt()
    {
        using var g = new TempGuide(Doubling(30));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var screen = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node Canvas {\n  node title\n  use \"d29\"\n}", "big"));
        var template = Assert.Throws<ScreenFormatException>(() => g.Files.BuildTemplate("d29", g.World));
        Assert.Equal(("screens/big.screen", 3), (screen.File, screen.Line));
        Assert.Equal(("templates/d29.template", 1), (template.File, template.Line));
        Assert.Contains($"builds more than {Max:N0} nodes", screen.Message);
        // Counting, not building: a few megabytes at most, never the gigabytes of the copies. Counted on
        // this thread only, so tests running beside it do not count.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
    }

    [Theory]
    [InlineData(false)] // nodes written out one by one
    [InlineData(true)]  // a template placed over and over
    public void AScreenAtTheLimitBuildsAndOneNodeMoreIsRefusedAtItsLine(bool byTemplate)
    {
        using var g = new TempGuide(("templates/row.template", "node icon\nnode text"));
        string Screen(int nodes)
        {
            // "Canvas" is one node; a row copy is three.
            var b = new StringBuilder("node Canvas {\n");
            var left = nodes - 1;
            if (byTemplate) for (; left >= 3; left -= 3) b.Append("  use \"row\"\n");
            for (; left > 0; left--) b.Append("  node n\n");
            return b.Append("}\n").ToString();
        }

        var roots = g.ScreenOf(Screen(Max), "limit");
        Assert.Equal(Max, Count(roots[0]));

        var text = Screen(Max + 1);
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf(text, "beyond"));
        Assert.Equal(text.Split('\n').Length - 2, e.Line); // the last statement, the one node too many
        Assert.Contains("every template use counted in full", e.Message);
    }

    [Fact]
    public void NodesOfAUseSiteOverrideAndOfATemplateRootAreCounted()
    {
        // Each copy of "wide" is its root and Max / 2 children; the use site adds one node.
        var wide = string.Concat(Enumerable.Repeat("node n\n", Max / 2));
        using var g = new TempGuide(("templates/wide.template", wide));
        g.ScreenOf("use \"wide\" as a");
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("use \"wide\" as a\nuse \"wide\" as b { at \"n\" { node extra } }"));
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void ATemplateCountedNearTheTopIsStillRefusedWhenPlacedTooDeep()
    {
        // t20 and below are counted once from a shallow screen; placed under twenty more templates
        // the chain is too deep, and the kept count must not hide it.
        using var g = new TempGuide(ErrorTests.TemplateChain(ScreenFormatLimits.MaxTemplateChain + 8));
        g.ScreenOf("node a { use \"t20\" }", "shallow");
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a { use \"t0\" }", "deep"));
        Assert.Contains($"more than {ScreenFormatLimits.MaxTemplateChain} deep", e.Message);
    }

    [Fact]
    public void ATemplateGrownPastTheLimitIsRefusedOnceTheFilesAreReadAgain()
    {
        using var g = new TempGuide(("templates/part.template", "node n"));
        g.ScreenOf("node a { use \"part\" }");
        g.Write("templates/part.template", string.Concat(Enumerable.Repeat("node n\n", Max)));
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a { use \"part\" }"));
        Assert.Equal(("screens/test.screen", 1), (e.File, e.Line));
    }

    private static int Count(Node n)
    {
        var c = 1;
        foreach (var child in n.Children) c += Count(child);
        return c;
    }
}
