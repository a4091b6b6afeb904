namespace Cicerone.Engine.Tests.Core;

public class PlatformPartsTests
{
    private sealed class FilmPlayer : IVideoBackend
    {
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
    }

    [Fact]
    public void A_part_is_found_by_the_kind_it_was_added_as_and_a_missing_one_is_null()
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
    public void A_later_part_of_the_same_kind_replaces_the_earlier()
    {
        var parts = new PlatformParts();
        var second = new FilmPlayer();
        parts.Add<IVideoBackend>(new NoVideo());
        parts.Add<IVideoBackend>(second);

        Assert.Same(second, parts.Get<IVideoBackend>());
    }

    private sealed class Holding : IVideoBackend, IDisposable
    {
        public int Ended;
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
        public void Dispose() => Ended++;
    }

    [Fact]
    public void Disposing_the_parts_ends_each_one_that_holds_resources_once()
    {
        var parts = new PlatformParts();
        var films = new Holding();
        parts.Add<IVideoBackend>(films);
        parts.Add(films); // the same piece under a second kind
        parts.Add(new FilmPlayer());

        parts.Dispose();
        parts.Dispose();

        Assert.Equal(1, films.Ended);
        Assert.Null(parts.Get<IVideoBackend>());
    }

    [Fact]
    public void A_world_has_parts_even_when_none_were_handed_in()
    {
        var parts = new PlatformParts();
        var given = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog(), Parts = parts });
        var none = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(), Log = new DebugLog() });

        Assert.Same(parts, given.Parts);
        Assert.NotNull(none.Parts);
        Assert.Null(none.Parts.Get<IVideoBackend>());
    }
}
