using System.Text;
using BenchmarkDotNet.Attributes;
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
    private ScreenBenchGuide guide = null!;

    [Params("children", "roots", "rows")]
    public string Shape { get; set; } = "children";

    [GlobalSetup]
    public void Setup()
    {
        guide = new ScreenBenchGuide("cicerone-bench-limit-");
        guide.Write("templates/Row.template", ScreenBenchGuide.RowTemplate);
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
                for (var i = 0; i < (max - 1) / 5; i++) b.Append($"  use \"Row\" as \"row {i}\" {{ position (0, {-120 * i}) }}\n");
                b.Append("}\n");
                break;
        }
        guide.Write("screens/limit.screen", b.ToString());
        guide.World.Screens.LoadNow("limit");
        if (guide.World.ScreenRoots.Sum(ScreenBenchGuide.Count) < max - 5) throw new InvalidOperationException("the screen is not at the limit");
    }

    [GlobalCleanup]
    public void Cleanup() => guide.Delete();

    [Benchmark(Baseline = true)]
    public void Open()
    {
        guide.World.Screens.LoadNow("limit");
        guide.World.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void ParseAndOpen()
    {
        guide.Files.Invalidate();
        Open();
    }
}
