using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>Decoded tile pixels: RGBA8, rows top to bottom.</summary>
public sealed class TileImage
{
    public TileImage(int width, int height, byte[] pixels) { Width = width; Height = height; Pixels = pixels; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}

/// <summary>Turns encoded tiles into textures: decoding on any thread, textures on the main thread.</summary>
public interface ITilePixels
{
    TileImage? Decode(byte[] encoded, long maxPixels, out string? error);
    TextureHandle? Create(TileImage image);
    void Unload(TextureHandle texture);
}
