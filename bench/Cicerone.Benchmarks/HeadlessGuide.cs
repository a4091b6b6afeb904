using Cicerone.Engine;
using Cicerone.Guide;

namespace Cicerone.Benchmarks;

/// <summary>A guide on the headless back end, in English, its main page started.</summary>
internal static class HeadlessGuide
{
    public static World Start(string guideFolder)
    {
        var log = new DebugLog();
        var world = new World(new WorldOptions
        {
            GuideFolder = guideFolder,
            Backend = new HeadlessBackend(540, 960),
            ScreenSource = GuideApp.CreateScreenSource(),
            Log = log,
            Settings = StoredSettings.InMemory(log),
        });
        GuideApp.Configure(world);
        // The dispatcher works on the current world, which only a host sets; a benchmark is its own host.
        Host.MakeCurrent(world);
        world.Settings.SetString("language", "en");
        world.Screens.LoadNow("main");
        for (var i = 0; i < 3; i++) world.RunFrame(1 / 60f);
        return world;
    }

    /// <summary>
    /// Searches upwards from the benchmark's base directory on each access, and throws when no
    /// repository root is found.
    /// </summary>
    public static string DemoFolder => Path.Combine(BenchmarkPaths.RepoRoot(), "guides", "demo");
}
