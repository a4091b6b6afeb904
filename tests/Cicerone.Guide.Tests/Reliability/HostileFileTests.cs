using Cicerone.Tests.Shared;
using System.Runtime.InteropServices;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Reliability;

/// <summary>
/// A pipe or a folder where a page's file should be: the page opens, says once which file it refused,
/// and the rest of the guide keeps working. Each of these froze the window for good with a pipe.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class HostileFileTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string, string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string, string>();
        var pages = new (string file, string action, string page)[]
        {
            ("pictures/thumbs/hall.png", "list", "rooms"),
            ("panoramas/courtyard.jpg", "VRTour", "tour"),
            ("map/map.json", "map", "map"),
            ("map/satellite.mbtiles", "map", "map"),
            ("map/footpaths.geojson", "map", "map"),
            ("ar/markers.avi", "AR", "ar"),
            ("audio/en/welcome.ogg", "audio", "audio/en/welcome"),
            ("audio/en/welcome.vtt", "audio", "audio/en/welcome"),
            ("films/varda.webm", "video", "films/varda"),
            ("films/en/varda.srt", "video", "films/varda"),
        };
        foreach (var (file, action, page) in pages)
            foreach (var hostile in new[] { "fifo", "folder" })
                data.Add(file, hostile, action, page);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task APipeOrAFolderInPlaceOfAPagesFileIsRefusedWithOneLine(string file, string hostile, string action, string page)
    {
        using var guide = new TempGuide();
        var full = Path.Combine(guide.Root, file);
        Assert.True(File.Exists(full), $"the demo has no {file}");
        File.Delete(full);
        if (hostile == "fifo") Assert.Equal(0, mkfifo(full, Convert.ToUInt32("600", 8)));
        else Directory.CreateDirectory(full);

        using var g = guide.Start("en");
        var visit = Task.Run(() =>
        {
            g.ChangeScene(action, page);
            // The AR page opens its film once the tracking library is up, loaded on the thread pool.
            if (action == "AR") Assert.True(Cicerone.Components.Ar.ArLibrary.Loading.Wait(TimeSpan.FromSeconds(50)), "the tracking library did not load");
            g.Frames(30);
            // Some files are read off the frame loop (the map's footpaths, the AR film): their refusal comes back with them.
            g.Settle();
        });
        Assert.True(await HangWatch.Finishes(visit, TimeSpan.FromSeconds(60)), "the page froze");
        await visit;

        var refused = Assert.Single(g.Log.Lines, l => l.StartsWith("File refused: ", StringComparison.Ordinal));
        Assert.Contains($"\"{file}\"", refused);
        Assert.Contains(hostile == "fifo" ? "not a regular file" : "a folder", refused);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // The rest of the guide keeps working.
        g.ChangeScene("info", "fortress");
        Assert.Equal("info", g.Screen);
    }
}
