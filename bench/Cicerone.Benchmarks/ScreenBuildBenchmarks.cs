/*
 * Measures building one screen from files that Setup writes into a temporary guide: a bar template
 * used twice by a page template, and a list of rows placed into the page's body. Build reuses what
 * the ScreenFiles object keeps from earlier builds, while ParseAndBuild drops that first on each
 * call. Both share one world and one ScreenFiles, and BenchPart is the component the screen text
 * fills in.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Benchmarks;

/// <summary>
/// Building a page-sized screen (about 100 nodes, template uses, components with fields, references and
/// event bindings) from screen files: warm (parsed form kept) and after the parse cache was dropped.
/// </summary>
[MemoryDiagnoser]
public class ScreenBuildBenchmarks
{
    private ScreenBenchGuide guide = null!;
    private World world = null!;
    private ScreenFiles files = null!;

    [GlobalSetup]
    public void Setup()
    {
        guide = new ScreenBenchGuide("cicerone-bench-screens-");
        (world, files) = (guide.World, guide.Files);
        var Write = guide.Write;
        Write("templates/Bar.template", """
            anchors top-stretch
            size (0, 160)
            tag foreground
            BenchPart { label "bar"; tint #1E88E5; size (10, 20) }
            node "title" { BenchPart { label "Title" } }
            node "slot 1" { BenchPart { onClick += "." BenchPart.Hit } }
            node "slot 2" { BenchPart { onClick += "." BenchPart.Hit } }
            node "slot 3" { BenchPart { onClick += "." BenchPart.Hit } }
            """);
        Write("templates/Page.template", """
            fill
            use "Bar" as "header"
            node "body" { fill; offset-max (0, -160) }
            use "Bar" as "footer" { anchors bottom-stretch; pivot bottom }
            node "loader" { BenchPart { target ref "body"; label "loader" } }
            """);
        Write("templates/Row.template", ScreenBenchGuide.RowTemplate);
        var sb = new StringBuilder("use \"Page\" as \"Canvas\" {\n  at \"body\" {\n    node \"list\" {\n      fill\n");
        // Doubled braces come out as single ones in the interpolated text. Each row sits 120 below
        // the last, the height RowTemplate gives it, so row 3 is at -360.
        for (var i = 0; i < 20; i++) sb.Append($"      use \"Row\" as \"row {i}\" {{ position (0, {-120 * i}); at \"text\" {{ BenchPart {{ label \"Row {i}\" }} }} }}\n");
        // Replaces the target the page template gave the loader, so a reference reaching down into
        // the list is resolved as well.
        sb.Append("    }\n  }\n  at \"loader\" { BenchPart { target ref \"Canvas/body/list\" } }\n}\n");
        Write("screens/list.screen", sb.ToString());

        // This build also fills the parse cache before Build is measured.
        var roots = files.BuildScreen("list", world)!;
        // Twenty rows of five nodes already make 100, so a smaller count means that part of the
        // screen was not built, and the figures would mislead.
        if (ScreenBenchGuide.Count(roots[0]) < 100) throw new InvalidOperationException("the benchmark screen is too small");
    }

    [GlobalCleanup]
    public void Cleanup() => guide.Delete();

    [Benchmark(Baseline = true)]
    public IReadOnlyList<Node> Build() => files.BuildScreen("list", world)!;

    [Benchmark]
    public IReadOnlyList<Node> ParseAndBuild()
    {
        files.Invalidate();
        return files.BuildScreen("list", world)!;
    }

}

public enum BenchAlign { MiddleLeft, MiddleCenter }

/// <summary>
/// The screen text names this type, its fields, onClick and Hit, so a rename here must be made in
/// the templates too.
/// </summary>
public sealed class BenchPart : Behaviour
{
    public string? label;
    public Color tint;
    public Vector2 size;
    public Node? target;
    public BenchAlign align;
    public EventList onClick { get; } = new();
    public int hits;
    public void Hit() => hits++;
}
