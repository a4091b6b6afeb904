using Cicerone.Engine;
using Cicerone.Engine.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>
/// How long the longest frame of a tap between pages is in the window, the figure a visitor sees as a
/// stutter: `dotnet run -c Release -- switch-frames [ROUNDS]` (under a display) taps from the main page
/// to each page and back, ROUNDS times, pictures up each time, and prints per page the median and the
/// worst of each tap's longest frame. The first round is a first visit in this process.
/// </summary>
internal static class SwitchFrameProfile
{
    public static void Run(int rounds)
    {
        using var window = BenchWindow.Open();
        var guide = new DemoGuide("en", window);
        guide.UntilPicturesAreUp();
        string[] pages = ["1:info", "2:list", "5:infoFinal", "4:gallery"];
        var longest = pages.ToDictionary(p => p, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
            foreach (var page in pages)
            {
                var parts = page.Split(':');
                guide.ResetLongestFrame();
                guide.Tap("Tile", parts[1], int.Parse(parts[0]));
                guide.UntilPicturesAreUp();
                longest[page].Add(guide.LongestFrameMs);
                guide.Tap("left", "main");
                guide.UntilPicturesAreUp();
            }
        foreach (var (page, list) in longest)
        {
            var warm = list.Skip(1).OrderBy(x => x).ToList();
            Console.WriteLine($"{page,-12} first visit {list[0],6:F1} ms   warm: median {warm[warm.Count / 2],5:F1} ms, worst {warm[^1],5:F1} ms");
        }
    }
}
