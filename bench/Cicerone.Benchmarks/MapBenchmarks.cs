using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Guide;
using Cicerone.Guide.Core;

namespace Cicerone.Benchmarks;

/// <summary>
/// The demo's map page on the headless back end with 1,000 markers and a drawn route of 10,000
/// points: a frame standing still, and a frame of a pan over tiles already loaded (the finger moves
/// every frame, back and forth, so the view never leaves the cached tiles).
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    private World world = null!;
    private HeadlessBackend backend = null!;
    private Vector2 pointer;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        var guide = Path.Combine(RepoRoot(), "guides", "demo");
        var log = new DebugLog();
        backend = new HeadlessBackend(540, 960);
        world = new World(new WorldOptions
        {
            GuideFolder = guide,
            Backend = backend,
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
        LoadData.ChangeScene("map", "map", null, 0);
        for (var i = 0; i < 3; i++) world.RunFrame(1 / 60f);

        var view = world.FindComponent<MapView>()!;
        CrowdedMap.Fill(view, 1000);

        // Every tile of the view and of a short pan either way is loaded before measuring.
        for (var i = 0; i < 400 && (i < 60 || view.Tiles!.Busy); i++) { Pan(); Thread.Sleep(1); }
        pointer = new Vector2(270, 480);
        backend.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
        world.RunFrame(1 / 60f);
    }

    private void Pan()
    {
        // Forty frames one way, forty back: a pan that stays over the same few tiles.
        var dx = (step++ / 40 % 2 == 0) ? 4 : -4;
        pointer += new Vector2(dx, 0);
        backend.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
        world.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void SteadyFrame()
    {
        backend.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
        world.RunFrame(1 / 60f);
    }

    [Benchmark]
    public void PanningFrame() => Pan();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
