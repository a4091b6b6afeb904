using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The narration bar and the demo film in the real program's window (under Xvfb in test runs).</summary>
[Collection(ProgramRuns.Name)]
public class MediaWindowTests
{
    [WindowFact]
    public void TheNarrationBarShowsAndTheFilmPlaysInLandscape()
    {
        using var run = new ProgramProcess();
        var script = run.Write("tour.txt", """
            tap slot1
            wait 1
            expect-shown AudioControl
            screenshot shots/bar.png
            drag slider 0 600
            tap Tile 13
            expect-screen video
            wait 2
            screenshot shots/film.png
            tap VideoCamera
            tap Back
            expect-screen main
            frames 3
            screenshot shots/back.png
            quit
            """);

        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir, "--language", "en");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        // The bar sits just above the footer, in the theme's foreground colour.
        var bar = PngImage.Read(Path.Combine(run.Folder, "shots", "bar.png"));
        var barPixel = bar[bar.Width - 5, 855];
        Assert.True(Math.Abs(barPixel.r - 176) <= 2 && Math.Abs(barPixel.g - 58) <= 2, $"bar pixel {barPixel}");

        // The film page turned the window to landscape and shows the film's picture: many colours, not black.
        var film = PngImage.Read(Path.Combine(run.Folder, "shots", "film.png"));
        Assert.Equal((960, 540), (film.Width, film.Height));
        Assert.True(film.DistinctColours() > 200, $"{film.DistinctColours()} colours");
        var middle = film[480, 200];
        Assert.True(middle.r + middle.g + middle.b > 150, $"middle pixel {middle}");

        var back = PngImage.Read(Path.Combine(run.Folder, "shots", "back.png"));
        Assert.Equal((540, 960), (back.Width, back.Height));
    }
}
