using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The demo's map tour in a real window: tiles drawn from the guide's own files, the imagery switch, and a walk drawn with no network.</summary>
[Collection(ProgramRuns.Name)]
public class MapWindowTests
{
    [WindowFact]
    public void TheMapTourShowsTilesBothLooksAndTheWalk()
    {
        using var run = new ProgramProcess();
        var tour = Path.Combine(GuideHarness.RepoRoot, "tours", "map.txt");

        var r = run.Run(window: true, "--script", tour, "--language", "en", "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        PngImage Shot(string name) => PngImage.Read(Path.Combine(run.Folder, "shots", name + ".png"));
        var satellite = Shot("map");
        var terrain = Shot("map-terrain");
        // Drawn imagery, not the plain colour shown where no tile is loaded.
        Assert.True(satellite.DistinctColours() > 500, $"{satellite.DistinctColours()} colours");
        Assert.NotEqual(satellite[270, 700], terrain[270, 700]);

        // The walk's blue line, half see-through over the tiles: far bluer and greener than any tile.
        var route = Shot("map-route");
        var blue = 0;
        for (var y = 100; y < 800; y++)
        for (var x = 0; x < route.Width; x++)
        {
            var (pr, pg, pb, _) = route[x, y];
            if (pb - pr > 80 && pg - pr > 60) blue++;
        }
        Assert.True(blue > 30, $"{blue} pixels of the route's blue");
    }
}
