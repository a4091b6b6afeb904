using OpenCvSharp;

namespace Cicerone.Benchmarks;

/// <summary>
/// The demo's marker video written again at another size (each picture scaled), to stand in for a
/// camera of that size and rate (`--camera FILE`) when the AR page's cost per picture is measured:
/// the same pictures at 30 a second play as a camera would deliver them.
/// </summary>
public static class ScaledMarkerVideo
{
    public static void Write(int width, int height, double fps, string output)
    {
        var video = Path.Combine(DemoPageBenchmarks.RepoRoot(), "guides", "demo", "ar", "markers.avi");
        using var capture = new VideoCapture(video);
        using var writer = new VideoWriter(output, FourCC.MJPG, fps, new Size(width, height));
        if (!writer.IsOpened()) throw new InvalidOperationException("cannot write " + output);
        using var picture = new Mat();
        using var scaled = new Mat();
        var n = 0;
        while (capture.Read(picture) && !picture.Empty())
        {
            Cv2.Resize(picture, scaled, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            writer.Write(scaled);
            n++;
        }
        Console.WriteLine($"{output}: {n} pictures of {width}x{height} at {fps} a second (from {capture.FrameWidth}x{capture.FrameHeight} at {capture.Fps})");
    }
}
