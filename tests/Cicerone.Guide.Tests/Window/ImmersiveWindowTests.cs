using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The model, a panorama and the AR page's camera picture, drawn in a real window.</summary>
[Collection(ProgramRuns.Name)]
public class ImmersiveWindowTests
{
    [WindowFact]
    public void TheModelThePanoramaAndTheCameraPictureShowInTheWindow()
    {
        using var run = new ProgramProcess();
        var script = run.Write("tour.txt", """
            tap Tile 8
            expect-screen model
            frames 3
            screenshot shots/model.png
            back
            tap Tile 9
            expect-screen VRTour
            wait 0.5
            screenshot shots/tour.png
            back
            tap Tile 12
            expect-screen AR
            wait 1
            screenshot shots/ar.png
            quit
            """);

        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir, "--language", "en");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        foreach (var shot in new[] { "model", "tour", "ar" })
        {
            var png = PngImage.Read(Path.Combine(run.Folder, "shots", shot + ".png"));
            // The middle of the window, between the bars, is the 3D view: lit and coloured, not the empty clear colour.
            var (cr, cg, cb, _) = png[png.Width / 2, png.Height / 2];
            Assert.True(cr + cg + cb > 90, $"{shot}: the middle is {(cr, cg, cb)}, nearly black");
            Assert.True(png.DistinctColours() > 200, $"{shot}: only {png.DistinctColours()} colours");
        }
    }
}
