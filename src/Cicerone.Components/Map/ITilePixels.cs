using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>Turns encoded tiles into textures: decoding on any thread, textures on the main thread.</summary>
public interface ITilePixels
{
    RgbaImage? Decode(byte[] encoded, long maxPixels, out string? error);
    TextureHandle? Create(RgbaImage image);
    void Unload(TextureHandle texture);
}

/// <summary>Tiles through the back end: its decoder (which checks the size from the header first) and its textures.</summary>
public sealed class AssetTilePixels : ITilePixels
{
    private readonly IAssetLoader assets;

    public AssetTilePixels(IAssetLoader assets) => this.assets = assets;

    public RgbaImage? Decode(byte[] encoded, long maxPixels, out string? error) => assets.DecodeImage(encoded, maxPixels, out error);

    public TextureHandle? Create(RgbaImage image) => assets.CreateTexture(image.Width, image.Height, image.Pixels);

    public void Unload(TextureHandle texture) => assets.Unload(texture);
}
