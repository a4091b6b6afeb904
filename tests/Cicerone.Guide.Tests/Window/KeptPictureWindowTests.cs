using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// A layer of overlapping see-through boxes, texts and pins, moved and come to rest, shown through the
/// window's kept picture of it and drawn directly (see Cicerone.WindowProbe): the two screenshots match.
/// </summary>
[Collection(ProgramRuns.Name)]
public class KeptPictureWindowTests
{
    private static (PngImage shot, string log) Probe(string mode)
    {
        using var run = new ProgramProcess();
        var r = run.RunDll(ProgramProcess.ProbeDll, window: true, mode, "shot.png");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        return (PngImage.Read(Path.Combine(run.Folder, "shot.png")), r.Stderr);
    }

    [WindowFact]
    public void AKeptPictureMovedLooksAsTheLayerDrawnDirectly()
    {
        var (picture, log) = Probe("--kept-picture");
        var (direct, _) = Probe("--kept-direct");
        Assert.Contains("kept picture shown", log);
        Assert.DoesNotContain("kept picture shown 0 times", log);
        Assert.Equal((direct.Width, direct.Height), (picture.Width, picture.Height));
        // The layer is there (not the background alone), and no pixel differs by more than rounding:
        // a picture upside down, off by a pixel or composed without its coverage would.
        Assert.True(direct.DistinctColours() > 20, $"{direct.DistinctColours()} colours");
        var worst = 0;
        for (var y = 0; y < direct.Height; y++)
        for (var x = 0; x < direct.Width; x++)
        {
            var (a, b) = (picture[x, y], direct[x, y]);
            worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
        }
        Assert.True(worst <= 3, $"a pixel differs by {worst} levels");
    }
}
