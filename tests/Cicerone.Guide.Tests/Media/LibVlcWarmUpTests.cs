/*
 * Checks that asking for the warm-up does not create LibVLC by itself, and that running the first
 * frame does.
 */
using Cicerone.Components.Video;
using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Media;

/// <summary>LibVLC is made after the first frame is shown, not on the way to it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LibVlcWarmUpTests
{
    [Fact]
    public void LibVlcIsMadeOnlyOnceTheFirstFrameIsShown()
    {
        using var films = new LibVlcVideoBackend(new DebugLog(new MemorySink()), withSound: false);
        var world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog(new MemorySink()) });

        films.WarmAfterFirstFrame(world);
        Assert.False(films.IsMade);

        // LibVLC need not be ready when the frame returns, so the test polls for up to 15 seconds
        // of real time.
        world.RunFrame(1 / 60f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!films.IsMade && clock.Elapsed.TotalSeconds < 15) Thread.Sleep(10);
        Assert.True(films.IsMade);
    }
}
