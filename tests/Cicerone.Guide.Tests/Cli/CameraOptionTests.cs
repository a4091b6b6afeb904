/*
 * Checks how the value of --camera becomes a CameraSource. Part parses a command line, composes
 * the program's parts and takes the source back out, and the tests compare the result for a
 * number, an existing file and a missing one.
 */
using Cicerone.Components.Ar;
using Cicerone.Engine;

namespace Cicerone.Guide.Tests.Cli;

/// <summary>--camera names the AR page's camera: a device number or a video file standing in for one.</summary>
public class CameraOptionTests
{
    [Fact]
    public void ANumberIsADeviceAndAFileAStandInVideo()
    {
        // GetTempFileName creates the file as well as naming it, which the test needs because a
        // path with no file behind it gives no source.
        var video = Path.GetTempFileName();
        try
        {
            Assert.Equal(new CameraSource(2, null), Part("2"));
            Assert.Equal(new CameraSource(null, Path.GetFullPath(video)), Part(video));
        }
        finally { File.Delete(video); }
    }

    [Fact]
    public void AVideoThatIsNotThereGivesNoCameraAndAWarning()
    {
        var sink = new MemorySink();
        var cl = CommandLine.Parse(new[] { "--camera", "/nonexistent/markers.avi" }, out _)!;
        Assert.Null(Program.ComposeParts(cl, new DebugLog(sink)).Get<CameraSource>());
        Assert.Contains(sink.Lines, l => l.Contains("--camera: no video file"));
    }

    private static CameraSource? Part(string value)
    {
        var cl = CommandLine.Parse(new[] { "--camera", value }, out var error)!;
        Assert.Null(error);
        Assert.Equal(value, cl.Camera);
        return Program.ComposeParts(cl, new DebugLog(new MemorySink())).Get<CameraSource>();
    }
}
