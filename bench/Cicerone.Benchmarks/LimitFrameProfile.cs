using System.Diagnostics;

namespace Cicerone.Benchmarks;

/// <summary>
/// Steady frames of the pages at the content limits, well after opening (nothing left to settle):
/// `dotnet run -c Release -- limit-frames [FRAMES]` opens each, lets 120 frames pass, then prints the
/// mean of the next FRAMES frames.
/// </summary>
internal static class LimitFrameProfile
{
    public static void Run(int frames)
    {
        foreach (var page in new[] { "list", "info", "text" })
        {
            var bench = new LimitPageBenchmarks { Page = page };
            bench.Setup();
            bench.OpenPageAtTheLimit();
            for (var i = 0; i < 120; i++) bench.SteadyFrame();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) bench.SteadyFrame();
            Console.WriteLine($"{page,-5} steady frame {clock.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} µs");
            bench.Cleanup();
        }
    }
}
