using System.Text;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;

namespace Cicerone.Benchmarks;

/// <summary>
/// Models read by the managed reader (off the frame loop in the window): the demo's amphora, and an
/// OBJ of 2,000,000 triangles, the size of a photogrammetry scan, split into meshes the window can index.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ModelReadBenchmarks
{
    private string folder = "";
    private string amphora = "";
    private string scan = "";

    [GlobalSetup]
    public void Setup()
    {
        amphora = Path.Combine(BenchmarkPaths.RepoRoot(), "guides", "demo", "models", "amphora.obj");
        folder = Directory.CreateTempSubdirectory("cicerone-bench-models-").FullName;
        scan = Path.Combine(folder, "scan.obj");
        const int n = 1000;
        var sb = new StringBuilder();
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                sb.Append("v ").Append(x * 0.001f).Append(' ').Append(y * 0.001f).Append(" 0\nvt ").Append(x / (float)n).Append(' ').Append(y / (float)n).Append('\n');
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var a = y * (n + 1) + x + 1;
                sb.Append("f ").Append(a).Append('/').Append(a).Append(' ').Append(a + 1).Append('/').Append(a + 1).Append(' ')
                  .Append(a + n + 2).Append('/').Append(a + n + 2).Append(' ').Append(a + n + 1).Append('/').Append(a + n + 1).Append('\n');
            }
        File.WriteAllText(scan, sb.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    private static string? Beside(string from, string name) => Path.Combine(Path.GetDirectoryName(from)!, name);

    [Benchmark(Baseline = true)]
    public int Amphora() => ModelReader.Read(amphora, Beside, out _)!.Parts.Count;

    [Benchmark]
    public int Scan2MTriangles() => ModelReader.Read(scan, Beside, out _)!.Parts.Count;
}
