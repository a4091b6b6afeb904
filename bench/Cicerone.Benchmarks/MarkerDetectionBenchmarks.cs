using BenchmarkDotNet.Attributes;
using Cicerone.Components.Ar;
using OpenCvSharp;

namespace Cicerone.Benchmarks;

/// <summary>
/// One camera picture of the AR page: a picture of the demo's marker video (640×360, and the same
/// picture scaled to 1280×720 for a 720p camera) with its two markers. <see cref="DetectAndPose"/> is
/// the detection itself, every picture searched at its own size; <see cref="CameraPicture"/> is all the
/// camera reader does with a picture (the markers searched on a copy of at most 640 pixels across, a
/// QR code read when none is seen, the picture converted into the frame loop's RGBA buffer). The frame
/// loop's share is one texture upload (<see cref="FilmFrameBenchmarks"/> measures the same call).
/// <see cref="ReadPicture"/> is the reading of the next picture of the video (MJPG) that stands in for
/// the camera, which a camera's driver does instead; bench/ar-picture-cpu.sh writes the scaled videos.
/// </summary>
[MemoryDiagnoser]
public class MarkerDetectionBenchmarks
{
    private MarkerDetector detector = null!;
    private CameraPictureWork work = null!;
    private Mat picture = null!;
    private byte[] rgba = null!;
    private VideoCapture? cameraVideo;
    private readonly Mat read = new();

    [Params(360, 720)]
    public int Height { get; set; } = 360;

    [GlobalSetup]
    public void Setup()
    {
        // As the reader runs it; OPENCV_AS_IT_COMES=1 measures OpenCV as it comes (its thread pool, IPP).
        if (Environment.GetEnvironmentVariable("OPENCV_AS_IT_COMES") != "1") CameraFeed.SetUpOpenCv();
        var video = Path.Combine(DemoPageBenchmarks.RepoRoot(), "guides", "demo", "ar", "markers.avi");
        using var capture = new VideoCapture(video);
        picture = new Mat();
        if (!capture.Read(picture) || picture.Empty()) throw new InvalidOperationException("no picture in " + video);
        if (Height != picture.Height) Cv2.Resize(picture, picture, new Size(picture.Width * Height / picture.Height, Height), 0, 0, InterpolationFlags.Cubic);
        string[] dictionaries = { "DICT_4X4_50" };
        detector = new MarkerDetector(dictionaries, searchWidth: 0);
        work = new CameraPictureWork(dictionaries, 0.875, readCodes: true);
        rgba = CameraPictureWork.NewBuffer(picture.Width, picture.Height);
        var whole = detector.Detect(picture, 0.875);
        var taken = work.Take(picture, rgba).Sightings;
        if (whole.Count != 2 || taken.Count != 2) throw new InvalidOperationException($"{whole.Count} and {taken.Count} markers found, not 2");
        var scaled = Path.Combine(DemoPageBenchmarks.RepoRoot(), "obj", "bench-ar", $"markers-{picture.Width}x{picture.Height}.avi");
        if (File.Exists(scaled)) cameraVideo = new VideoCapture(scaled);
        foreach (var s in whole)
        {
            var t = taken.Single(m => m.Id == s.Id);
            for (var k = 0; k < 4; k++)
                if (System.Numerics.Vector2.Distance(s.Corners[k], t.Corners[k]) > 2) throw new InvalidOperationException($"marker {s.Id}: corner {k} moved by the scaled search");
        }
    }

    [Benchmark(Baseline = true)]
    public int DetectAndPose() => detector.Detect(picture, 0.875).Count;

    [Benchmark]
    public int CameraPicture() => work.Take(picture, rgba).Sightings.Count;

    [Benchmark]
    public int ReadPicture()
    {
        if (cameraVideo == null) return 0; // no scaled video written yet
        if (!cameraVideo.Read(read) || read.Empty())
        {
            cameraVideo.Set(VideoCaptureProperties.PosFrames, 0);
            cameraVideo.Read(read);
        }
        return read.Width;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        detector.Dispose();
        work.Dispose();
        picture.Dispose();
        cameraVideo?.Dispose();
        read.Dispose();
    }
}
