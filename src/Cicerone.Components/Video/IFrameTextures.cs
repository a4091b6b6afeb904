using Cicerone.Engine;

namespace Cicerone.Components.Video;

/// <summary>Makes, refreshes and drops the texture a film's frames are drawn from; main thread only.</summary>
public interface IFrameTextures
{
    TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Same size as made; one upload.</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);
    void Unload(TextureHandle texture);
}
