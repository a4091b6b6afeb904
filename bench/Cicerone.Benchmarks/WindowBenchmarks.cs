using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>
/// The demo guide in a real window (run under a display, Xvfb on a server), frames unpaced: the
/// window back end's whole frame path (drawing, presenting, picture uploads). A tap's figure runs to
/// the frame in which the new page's last picture is up; the longest single frame is written to the
/// log at the end ("// longest frame").
/// </summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    private RaylibBackend window = null!;
    private DemoGuide guide = null!;

    [Params("1:info", "2:list", "5:infoFinal", "4:gallery")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        window = BenchWindow.Open();
        guide = new DemoGuide("en", window);
        guide.UntilPicturesAreUp();
        for (var i = 0; i < 3; i++) ThereAndBack();
        guide.ResetLongestFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame: {guide.LongestFrameMs:F1} ms");
        window.Dispose();
    }

    [Benchmark]
    public void SteadyFrame() => guide.Frame();

    [Benchmark]
    public void ThereAndBack()
    {
        var parts = Page.Split(':');
        guide.Tap("Tile", parts[1], int.Parse(parts[0]));
        guide.UntilPicturesAreUp();
        guide.Tap("left", "main");
        guide.UntilPicturesAreUp();
    }
}

/// <summary>The first tap from the main page to a page in a fresh process, in the window (see <see cref="FirstVisitBenchmarks"/>).</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class WindowFirstVisitBenchmarks
{
    private RaylibBackend window = null!;
    private DemoGuide guide = null!;

    [Params("2:list", "1:info", "5:infoFinal", "4:gallery")]
    public string Visit { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        window = BenchWindow.Open();
        guide = new DemoGuide("en", window);
        guide.UntilPicturesAreUp();
        guide.ResetLongestFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame: {guide.LongestFrameMs:F1} ms");
        window.Dispose();
    }

    [Benchmark]
    public void FirstTap()
    {
        var parts = Visit.Split(':');
        guide.Tap("Tile", parts[1], int.Parse(parts[0]));
        guide.UntilPicturesAreUp();
    }
}
