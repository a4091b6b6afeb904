/*
 * Writes a small set of templates and one screen to a temporary folder, then times turning them
 * into nodes. Setup hands that folder to the world, and ScreenFiles finds the files through the
 * world it is given. Both benchmarks build the same screen and differ only in whether the parsed
 * form is dropped first. BenchPart and BenchAlign are the types the screen text names, so their
 * members and that text must change together.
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
    private string folder = "";
    private World world = null!;
    private ScreenFiles files = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("cicerone-bench-screens-").FullName;
        // The file name without its extension is the name that `use "Bar"` refers to.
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
        // Uses Bar twice; the footer overrides the anchors that Bar sets for the top edge.
        Write("templates/Page.template", """
            fill
            use "Bar" as "header"
            node "body" { fill; offset-max (0, -160) }
            use "Bar" as "footer" { anchors bottom-stretch; pivot bottom }
            node "loader" { BenchPart { target ref "body"; label "loader" } }
            """);
        Write("templates/Row.template", """
            anchors top-stretch
            size (0, 120)
            BenchPart { label "row"; onClick += "." BenchPart.Hit }
            node "icon" { anchors stretch-left; size (120, 0); BenchPart { tint white } }
            node "text" { fill; offset-min (130, 0); BenchPart { label "text"; align middle-left } }
            node "arrow" { anchors right; BenchPart { target ref "icon" } }
            node "badge" { hidden; anchors top-right; size (40, 40) }
            """);
        var sb = new StringBuilder("use \"Page\" as \"Canvas\" {\n  at \"body\" {\n    node \"list\" {\n      fill\n");
        // Rows are 120 high in Row.template, so row i sits at -120 * i, directly below the one
        // before: row 19 at -2280. Doubled braces come out as single ones in the screen text.
        for (var i = 0; i < 20; i++) sb.Append($"      use \"Row\" as \"row {i}\" {{ position (0, {-120 * i}); at \"text\" {{ BenchPart {{ label \"Row {i}\" }} }} }}\n");
        sb.Append("    }\n  }\n  at \"loader\" { BenchPart { target ref \"Canvas/body/list\" } }\n}\n");
        Write("screens/list.screen", sb.ToString());

        files = new ScreenFiles();
        world = new World(new WorldOptions { GuideFolder = folder, Backend = new HeadlessBackend(), ScreenSource = files, Log = new DebugLog() });
        // This first build also parses the files, so Build starts with the parsed form in place.
        var roots = files.BuildScreen("list", world)!;
        // Guards against edits that shrink the screen. The text above gives 114 nodes: 20 rows of
        // 5, two bars of 5, and the canvas, body, list and loader.
        if (Count(roots[0]) < 100) throw new InvalidOperationException("the benchmark screen is too small");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public IReadOnlyList<Node> Build() => files.BuildScreen("list", world)!;

    [Benchmark]
    public IReadOnlyList<Node> ParseAndBuild()
    {
        // Without this call the method would measure the same thing as Build.
        files.Invalidate();
        return files.BuildScreen("list", world)!;
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        // WriteAllText does not create missing folders, so templates and screens are made here on
        // first use.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Counts the node itself and everything below it; a node without children gives 1.
    /// </summary>
    private static int Count(Node n) => 1 + n.Children.Sum(Count);
}

public enum BenchAlign { MiddleLeft, MiddleCenter }

/// <summary>
/// The component that the screen text fills in: plain values, a colour, a vector, an enum, a node
/// reference and an event binding, so a build goes through each of these kinds.
/// </summary>
public sealed class BenchPart : Behaviour
{
    public string? label;
    public Color tint;
    public Vector2 size;
    public Node? target;
    public BenchAlign align;
    /// <summary>
    /// Has no setter: the list exists from construction, and the screen text adds to it with `+=`.
    /// </summary>
    public EventList onClick { get; } = new();
    public int hits;
    public void Hit() => hits++;
}
