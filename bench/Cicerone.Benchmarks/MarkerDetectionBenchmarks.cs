using BenchmarkDotNet.Attributes;
using Cicerone.Components.Ar;
using OpenCvSharp;

namespace Cicerone.Benchmarks;

/// <summary>
/// Finding and posing the demo's two markers in one picture of its marker video (640×360), as the AR
/// page's reader thread does for every camera picture; it must stay well under the camera's frame time.
/// </summary>
[MemoryDiagnoser]
public class MarkerDetectionBenchmarks
{
    private MarkerDetector detector = null!;
    private Mat picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        var video = Path.Combine(DemoPageBenchmarks.RepoRoot(), "guides", "demo", "ar", "markers.avi");
        using var capture = new VideoCapture(video);
        picture = new Mat();
        if (!capture.Read(picture) || picture.Empty()) throw new InvalidOperationException("no picture in " + video);
        detector = new MarkerDetector(new[] { "DICT_4X4_50" });
        if (detector.Detect(picture, 0.875).Count != 2) throw new InvalidOperationException("the two markers are not in the first picture");
    }

    [Benchmark]
    public int DetectAndPose() => detector.Detect(picture, 0.875).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        detector.Dispose();
        picture.Dispose();
    }
}
