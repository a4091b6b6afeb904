using System.Diagnostics;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Guide;
using Cicerone.Guide.Core;

namespace Cicerone.Benchmarks;

/// <summary>
/// The demo's map page in a real window with 994 labelled markers and a route of 10,000 points,
/// panned back and forth, frames unpaced: `dotnet run -c Release -- marker-frames [ROUNDS] [hide]` (under a
/// display; "hide" hides colliding labels as the demo does, otherwise every label shows). Rounds alternate between markers drawn layer by layer (all pins, all label boxes, all
/// label texts) and drawn one whole marker after another, as they were; each prints the median and
/// 95th percentile frame, the frames over 16.7 ms and the texture switches a frame.
/// </summary>
internal static class MarkerFrameProfile
{
    public const int Markers = 994, FramesPerRound = 400;

    public static void Run(int rounds, bool hideColliding)
    {
        using var window = new RaylibBackend(new DebugLog(), new NoVideo(), 540, 960);
        Raylib_cs.Raylib.SetTargetFPS(0);
        var renderer = (RaylibRenderer)window.Renderer;
        var guide = new DemoGuide("en", window);
        guide.UntilPicturesAreUp();
        LoadData.ChangeScene("map", "map", null, 0);
        guide.Frames(5);
        var view = guide.World.FindComponent<MapView>()!;
        // The demo hides labels that collide; a guide's default shows them all, the worst case.
        view.hideCollidingLabels = hideColliding;
        CrowdedMap.Fill(view, Markers);
        // The whole site in view, so every marker is drawn (the worst case, not the culled one).
        view.Frame(view.Markers.Select(m => m.Position).ToList(), margin: 0.02f);
        var layers = view.Node.FindChild("Overlay")!.GetComponent<DrawInLayers>()!;
        var pointer = new System.Numerics.Vector2(270, 480);
        var step = 0;
        void Pan()
        {
            // Forty frames one way, forty back: a pan over the same few tiles.
            pointer += new System.Numerics.Vector2(step++ / 40 % 2 == 0 ? 4 : -4, 0);
            guide.Backend.Injector.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
            guide.Frame();
        }
        for (var i = 0; i < 400 && (i < 80 || view.Tiles?.Busy == true); i++) Pan();

        var results = new Dictionary<string, List<(double median, double p95, int over, double switches)>> { ["layers"] = new(), ["whole"] = new() };
        var times = new double[FramesPerRound];
        for (var round = 0; round < 2 * rounds; round++)
        {
            var side = round % 2 == 0 ? "layers" : "whole";
            layers.childName = side == "layers" ? "Marker" : "";
            for (var i = 0; i < 20; i++) Pan();
            var switches = renderer.TextureSwitches;
            for (var i = 0; i < FramesPerRound; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Pan();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var sorted = times.OrderBy(x => x).ToArray();
            results[side].Add((sorted[FramesPerRound / 2], sorted[FramesPerRound * 95 / 100], times.Count(t => t > 1000 / 60.0),
                (renderer.TextureSwitches - switches) / (double)FramesPerRound));
        }
        Console.WriteLine($"markers placed: {view.Markers.Count}, colliding labels hidden: {hideColliding}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var (side, list) in results)
            foreach (var r in list)
                Console.WriteLine($"{side,-7} median {r.median,5:F2} ms  p95 {r.p95,5:F2} ms  over 16.7 ms {r.over,3}/{FramesPerRound}  texture switches {r.switches,6:F0} a frame");
    }
}
