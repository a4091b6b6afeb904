using Cicerone.Engine;
using StbImageSharp;

namespace Cicerone.Components.Map;

/// <summary>
/// Tile decoding with the managed stb decoder; the header is read first so a picture larger than the
/// limit is refused before any pixel is decoded. Textures come from the back end's asset loader.
/// </summary>
public sealed class StbTilePixels : ITilePixels
{
    private readonly IAssetLoader assets;

    public StbTilePixels(IAssetLoader assets) => this.assets = assets;

    public TileImage? Decode(byte[] encoded, long maxPixels, out string? error)
    {
        error = null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
            if (info == null) { error = "not a picture"; return null; }
            if ((long)info.Value.Width * info.Value.Height > maxPixels || info.Value.Width <= 0 || info.Value.Height <= 0)
            {
                error = $"{info.Value.Width}×{info.Value.Height} pixels, over the limit of {maxPixels}";
                return null;
            }
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new TileImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    public TextureHandle? Create(TileImage image) => new TextureHandle(image.Width, image.Height, null);

    public void Unload(TextureHandle texture) => assets.Unload(texture);
}
