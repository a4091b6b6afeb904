using Cicerone.Components.Video;
using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Media;

/// <summary>LibVLC is made when a film opens: frames and the end of a visit without films never start it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LibVlcLazyTests
{
    [Fact]
    public void LibVlcIsNotMadeUntilAFilmOpens()
    {
        var films = new LibVlcVideoBackend(new DebugLog(new MemorySink()), withSound: false);
        var world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog(new MemorySink()) });

        for (var i = 0; i < 120; i++) world.RunFrame(1 / 60f);
        films.Dispose(); // the end of the program: nothing to wait for
        Assert.False(films.IsMade);
    }
}
