using System.Diagnostics;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Guide;
using Cicerone.Guide.Core;

namespace Cicerone.Benchmarks;

/// <summary>
/// The demo's map page in a real window, panned back and forth, frames unpaced:
/// `dotnet run -c Release -- marker-frames [ROUNDS] [hide]` (under a display; "hide" hides colliding
/// labels as the demo does, otherwise every label shows). First the demo map as it is, then with 994
/// more labelled markers and a route of 10,000 points. Rounds alternate between the map's overlay
/// (lines and markers) shown as its kept picture, moved, and drawn directly every frame; each prints the
/// median, 95th percentile and longest frame, the frames over 16.7 ms, the texture switches a frame and
/// how often the picture was drawn again. With `shots=DIR` it saves the page shown through the picture
/// and drawn directly, in the same state, after a pan by whole pixels and after one by parts of a pixel.
/// </summary>
internal static class MarkerFrameProfile
{
    public const int Markers = 994, FramesPerRound = 400;

    public static void Run(int rounds, bool hideColliding, string? shots = null)
    {
        using var window = BenchWindow.Open();
        var renderer = (RaylibRenderer)window.Renderer;
        var guide = new DemoGuide("en", window);
        guide.UntilPicturesAreUp();
        LoadData.ChangeScene("map", "map", null, 0);
        guide.Frames(5);
        var view = guide.World.FindComponent<MapView>()!;
        var overlay = view.Node.FindChild("Overlay")!;
        var pointer = new System.Numerics.Vector2(270, 480);
        var step = 0;
        void Pan()
        {
            // Forty frames one way, forty back: a pan over the same few tiles.
            pointer += new System.Numerics.Vector2(step++ / 40 % 2 == 0 ? 4 : -4, 0);
            guide.Backend.Injector.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
            guide.Frame();
        }
        void Settle()
        {
            for (var i = 0; i < 400 && (i < 80 || view.Tiles?.Busy == true || guide.World.HandBack.IsBusy); i++) Pan();
        }
        var times = new double[FramesPerRound];
        var overlayDraws = 0;
        (double median, double p95, double longest, int over, double switches, int redrawn) Round(bool picture)
        {
            var cached = overlay.GetComponent<CachedDrawing>();
            if (picture && cached == null) overlay.AddComponent(cached = new CachedDrawing());
            if (!picture && cached != null) cached.RemoveSelf();
            for (var i = 0; i < 20; i++) Pan();
            var switches = renderer.TextureSwitches;
            var drawn = cached?.PicturesDrawn ?? 0;
            for (var i = 0; i < FramesPerRound; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Pan();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            if (cached != null) overlayDraws = cached.DrawsInPicture;
            var sorted = times.OrderBy(x => x).ToArray();
            return (sorted[FramesPerRound / 2], sorted[FramesPerRound * 95 / 100], sorted[^1], times.Count(t => t > 1000 / 60.0),
                (renderer.TextureSwitches - switches) / (double)FramesPerRound, picture ? cached!.PicturesDrawn - drawn : 0);
        }
        void Print(string what, bool picture, (double median, double p95, double longest, int over, double switches, int redrawn) r) =>
            Console.WriteLine($"{what,-8} {(picture ? "picture" : "direct"),-8} median {r.median,5:F2} ms  p95 {r.p95,5:F2} ms  longest {r.longest,5:F1} ms  over 16.7 ms {r.over,3}/{FramesPerRound}  texture switches {r.switches,5:F0} a frame  pictures drawn {r.redrawn}");

        void Shots(string name)
        {
            if (shots == null) return;
            Directory.CreateDirectory(shots);
            foreach (var (part, dx) in new[] { ("whole", 4f), ("part", 1.3f) })
                foreach (var picture in new[] { true, false })
                {
                    var cached = overlay.GetComponent<CachedDrawing>();
                    if (picture && cached == null) overlay.AddComponent(new CachedDrawing());
                    if (!picture) cached?.RemoveSelf();
                    for (var i = 0; i < 10; i++)
                    {
                        pointer += new System.Numerics.Vector2(i < 5 ? dx : -dx, 0);
                        guide.Backend.Injector.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
                        guide.Frame();
                    }
                    pointer += new System.Numerics.Vector2(dx, 0);
                    guide.Backend.Injector.Enqueue(new RawInput { PointerPosition = pointer, PointerHeld = true });
                    guide.Frame();
                    // The frame after a move: the picture shown moved, drawn afresh by then where the move was by part of a pixel.
                    renderer.RequestScreenshot(Path.Combine(shots, $"{name}-{part}-{(picture ? "picture" : "direct")}.png"), _ => { });
                    guide.Frame();
                    pointer -= new System.Numerics.Vector2(dx, 0);
                }
        }

        view.hideCollidingLabels = hideColliding;
        Settle();
        Shots("demo");
        var demo = new List<(bool, (double, double, double, int, double, int))>();
        for (var round = 0; round < 2; round++) demo.Add((round % 2 == 0, Round(round % 2 == 0)));

        CrowdedMap.Fill(view, Markers);
        // The whole site in view, so every marker is drawn (the worst case, not the culled one).
        view.Frame(view.Markers.Select(m => m.Position).ToList(), margin: 0.02f);
        Settle();
        Shots("crowded");
        var crowded = new List<(bool, (double, double, double, int, double, int))>();
        for (var round = 0; round < 2 * rounds; round++) crowded.Add((round % 2 == 0, Round(round % 2 == 0)));

        Console.WriteLine($"markers placed: {view.Markers.Count}, colliding labels hidden: {hideColliding}, quads and glyphs of the overlay {overlayDraws}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var (picture, r) in demo) Print("demo", picture, r);
        foreach (var (picture, r) in crowded.OrderBy(c => !c.Item1)) Print("crowded", picture, r);
    }
}
