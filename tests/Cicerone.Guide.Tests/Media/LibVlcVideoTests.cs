using Cicerone.Components.Video;
using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Media;

/// <summary>The LibVLC back end on the demo's real film, headless: frames, length, play, seek.</summary>
public sealed class LibVlcVideoTests : IDisposable
{
    private static readonly string Film = Path.Combine(GuideHarness.DemoGuide, "films", "varda.webm");
    private readonly MemorySink sink = new();
    private readonly HeadlessBackend headless = new();
    private readonly LibVlcVideoBackend video;

    public LibVlcVideoTests()
    {
        video = new LibVlcVideoBackend(new DebugLog(sink), withSound: false) { Textures = headless.Assets };
    }

    public void Dispose() => video.Dispose();

    /// <summary>Updates the stream as the frame loop would until the condition holds (LibVLC decodes on its own threads).</summary>
    private static bool Until(IVideoStream s, Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            s.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void ARealClipGivesFramesAndALength()
    {
        using var stream = video.Open(Film)!;
        Assert.NotNull(stream);
        Assert.True(Until(stream, () => stream.IsPrepared || stream.Failed), string.Join("\n", sink.Lines));
        Assert.False(stream.Failed);
        Assert.Equal(25, stream.FrameRate, 3);
        Assert.InRange(stream.FrameCount, 395, 405); // 16 s at 25 frames a second
        var frame = stream.CurrentFrame!;
        Assert.Equal((640, 360), (frame.Width, frame.Height));
        Assert.False(stream.IsPlaying); // prepared, held at the first frame

        stream.Play();
        Assert.True(Until(stream, () => stream.Time > 0.5));
        stream.Pause();
        stream.Time = 10;
        Assert.True(Until(stream, () => Math.Abs(stream.Time - 10) < 0.5), $"time {stream.Time}");
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(4000, 1000, 1920, 480)]
    [InlineData(1000, 4000, 270, 1080)]
    [InlineData(0, 100, 0, 0)]
    public void FramesAreScaledDownToFitTheLargestFrame(int w, int h, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), LibVlcVideoStream.FitFrame(w, h));
}
