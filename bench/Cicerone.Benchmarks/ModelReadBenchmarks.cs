/*
 * Measures ModelReader.Read on a small and a very large model, each returning its part count so
 * that the result is used. Setup opens the demo guide for the first model and writes a generated
 * OBJ into a temporary folder, with its own Resources, for the second. Both files are found once
 * there, so the lookup stays out of the measured time, and Cleanup deletes the temporary folder.
 */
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
    private Resources demo = null!;
    private Resources generated = null!;
    private GuideFile amphora = null!;
    private GuideFile scan = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new DebugLog(new MemorySink());
        demo = new Resources(Path.Combine(BenchmarkPaths.RepoRoot(), "guides", "demo"), log, new HeadlessBackend());
        amphora = demo.FindFile("models/amphora", Resources.ModelExtensions, FileKind.Model)!;
        folder = Directory.CreateTempSubdirectory("cicerone-bench-models-").FullName;
        generated = new Resources(folder, log, new HeadlessBackend());
        // A grid of 1000 x 1000 cells has 1001 x 1001 = 1,002,001 vertices, and its 1,000,000
        // four-cornered faces make two triangles each.
        const int n = 1000;
        var sb = new StringBuilder();
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                sb.Append("v ").Append(x * 0.001f).Append(' ').Append(y * 0.001f).Append(" 0\nvt ").Append(x / (float)n).Append(' ').Append(y / (float)n).Append('\n');
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // OBJ counts vertices from 1, and a row holds n + 1 of them. The first cell gives
                // the face 1, 2, 1003, 1002, which goes round its edge; another order would cross
                // it.
                var a = y * (n + 1) + x + 1;
                sb.Append("f ").Append(a).Append('/').Append(a).Append(' ').Append(a + 1).Append('/').Append(a + 1).Append(' ')
                  .Append(a + n + 2).Append('/').Append(a + n + 2).Append(' ').Append(a + n + 1).Append('/').Append(a + n + 1).Append('\n');
            }
        File.WriteAllText(Path.Combine(folder, "scan.obj"), sb.ToString());
        scan = generated.FindFile("scan", Resources.ModelExtensions, FileKind.Model)!;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Amphora() => ModelReader.Read(amphora, demo, out _)!.Parts.Count;

    [Benchmark]
    public int Scan2MTriangles() => ModelReader.Read(scan, generated, out _)!.Parts.Count;
}
