/*
 * Plays no films: every open request yields null and leaves handBack unused.
 */
namespace Cicerone.Engine;

public sealed class NoVideo : IVideoBackend
{
    public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
}
