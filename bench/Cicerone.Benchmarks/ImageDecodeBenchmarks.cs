using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>
/// One demo picture decoded to RGBA by the engine's managed decoder, which may run off the frame
/// loop, against Raylib's native one, which the window's file textures use on it.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ImageDecodeBenchmarks
{
    private byte[] encoded = Array.Empty<byte>();

    [Params("garden", "hall")]
    public string Picture { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        encoded = File.ReadAllBytes(Path.Combine(BenchmarkPaths.RepoRoot(), "guides", "demo", "pictures", Picture + ".png"));
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
    }

    [Benchmark(Baseline = true)]
    public unsafe int Raylib()
    {
        fixed (byte* p = encoded)
        {
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var image = RL.LoadImageFromMemory(type, p, encoded.Length);
            var w = image.Width;
            RL.UnloadImage(image);
            return w;
        }
    }

    [Benchmark]
    public int Managed() => ImageDecoder.Decode(encoded, 16_000_000, out _)!.Width;
}

internal static class BenchmarkPaths
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
