using System.Text;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Benchmarks;

/// <summary>
/// Screens with as many nodes as one screen may build: all under one node, all roots of the screen, or
/// template rows with components, fields and bindings. Opening one (ending the screen before it, building,
/// waking and laying it out for its first frame) must take well under a second, parsed or not.
/// </summary>
[MemoryDiagnoser]
public class LimitScreenBenchmarks
{
    private string folder = "";
    private World world = null!;
    private ScreenFiles files = null!;

    [Params("children", "roots", "rows")]
    public string Shape { get; set; } = "children";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("cicerone-bench-limit-").FullName;
        Write("templates/Row.template", """
            anchors top-stretch
            size (0, 120)
            BenchPart { label "row"; onClick += "." BenchPart.Hit }
            node "icon" { anchors stretch-left; size (120, 0); BenchPart { tint white } }
            node "text" { fill; offset-min (130, 0); BenchPart { label "text"; align middle-left } }
            node "arrow" { anchors right; BenchPart { target ref "icon" } }
            """);
        var max = ScreenFormatLimits.MaxNodes;
        var b = new StringBuilder();
        switch (Shape)
        {
            case "children":
                b.Append("node Canvas {\n");
                for (var i = 1; i < max; i++) b.Append("  node n\n");
                b.Append("}\n");
                break;
            case "roots":
                for (var i = 0; i < max; i++) b.Append("node n\n");
                break;
            default:
                b.Append("node Canvas {\n");
                for (var i = 0; i < (max - 1) / 4; i++) b.Append($"  use \"Row\" as \"row {i}\" {{ position (0, {-120 * i}) }}\n");
                b.Append("}\n");
                break;
        }
        Write("screens/limit.screen", b.ToString());
        files = new ScreenFiles();
        world = new World(new WorldOptions { GuideFolder = folder, Backend = new HeadlessBackend(), ScreenSource = files, Log = new DebugLog() });
        world.Screens.LoadNow("limit");
        if (world.ScreenRoots.Sum(Count) < max - 4) throw new InvalidOperationException("the screen is not at the limit");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void Open()
    {
        world.Screens.LoadNow("limit");
        world.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void ParseAndOpen()
    {
        files.Invalidate();
        Open();
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static int Count(Node n) => 1 + n.Children.Sum(Count);
}
