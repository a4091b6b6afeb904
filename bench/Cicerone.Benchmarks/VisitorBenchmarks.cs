using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Cicerone.Benchmarks;

/// <summary>
/// The first tap from the main page to a page in a fresh process: every launch is a new process,
/// the main page is on show, and the one measured call is the tap, the switch and the new page's
/// first frame (screen file, page document, pictures, text layout, all for the first time).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class FirstVisitBenchmarks
{
    private DemoGuide guide = null!;

    // number of the tile on the main page : screen it opens : language
    [Params("2:list:en", "1:info:en", "5:infoFinal:en", "5:infoFinal:arb", "4:gallery:en")]
    public string Visit { get; set; } = "";

    [GlobalSetup]
    public void Setup() => guide = new DemoGuide(Visit.Split(':')[2]);

    [Benchmark]
    public void FirstTap()
    {
        var parts = Visit.Split(':');
        guide.Tap("Tile", parts[1], int.Parse(parts[0]));
    }
}

/// <summary>
/// Real taps between two different pages, warm: a tap on the main page's tile opens the page, a tap
/// on its header's back button returns to the main page; both switches and first frames are measured.
/// </summary>
[MemoryDiagnoser]
public class TapBenchmarks
{
    private DemoGuide guide = null!;

    [Params("2:list", "1:info", "5:infoFinal", "4:gallery")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        guide = new DemoGuide("en");
        for (var i = 0; i < 3; i++) ThereAndBack();
    }

    [Benchmark]
    public void ThereAndBack()
    {
        var parts = Page.Split(':');
        guide.Tap("Tile", parts[1], int.Parse(parts[0]));
        guide.Tap("left", "main");
    }
}
