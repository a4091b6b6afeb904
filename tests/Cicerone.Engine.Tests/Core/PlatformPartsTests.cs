namespace Cicerone.Engine.Tests.Core;

public class PlatformPartsTests
{
    private sealed class FilmPlayer : IVideoBackend
    {
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
    }

    [Fact]
    public void APartIsFoundByTheKindItWasAddedAsAndAMissingOneIsNull()
    {
        var parts = new PlatformParts();
        var films = new FilmPlayer();

        Assert.Null(parts.Get<IVideoBackend>());
        parts.Add<IVideoBackend>(films);

        Assert.Same(films, parts.Get<IVideoBackend>());
        Assert.Null(parts.Get<FilmPlayer>()); // added as the interface, not as the class
        Assert.Null(parts.Get<IAudioBackend>());
    }

    [Fact]
    public void ALaterPartOfTheSameKindReplacesTheEarlier()
    {
        var parts = new PlatformParts();
        var second = new FilmPlayer();
        parts.Add<IVideoBackend>(new NoVideo());
        parts.Add<IVideoBackend>(second);

        Assert.Same(second, parts.Get<IVideoBackend>());
    }

    private sealed class Holding : IVideoBackend, IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a second Dispose call shows up as 2.
        /// </summary>
        public int Ended;
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
        public void Dispose() => Ended++;
    }

    [Fact]
    public void DisposingThePartsEndsEachOneThatHoldsResourcesOnce()
    {
        var parts = new PlatformParts();
        var films = new Holding();
        parts.Add<IVideoBackend>(films);
        // Add infers Holding as the kind here, so one object sits under two kinds and must still
        // be disposed once.
        parts.Add(films); // the same piece under a second kind
        parts.Add(new FilmPlayer());

        parts.Dispose();
        // The repeated call must not end the part again.
        parts.Dispose();

        Assert.Equal(1, films.Ended);
        Assert.Null(parts.Get<IVideoBackend>());
    }

    [Fact]
    public void AWorldHasPartsEvenWhenNoneWereHandedIn()
    {
        var parts = new PlatformParts();
        var given = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog(), Parts = parts });
        // Without Parts in the options the world supplies an empty registry, so callers can ask
        // for a part without a null check.
        var none = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog() });

        Assert.Same(parts, given.Parts);
        Assert.NotNull(none.Parts);
        Assert.Null(none.Parts.Get<IVideoBackend>());
    }
}
