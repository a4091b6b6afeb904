namespace Cicerone.Engine;

/// <summary>
/// Decodes the base-colour pictures of a model through the picture path (its header check and pixel
/// limit), and halves those the window cannot carry (its largest texture side, the model's share of
/// memory) until they fit, with one line each. Any thread: no GPU work.
/// </summary>
public static class ModelTextures
{
    /// <summary>One picture per material some part uses (null where it has none or its picture did not decode); notes get one line per problem.</summary>
    public static RgbaImage?[] Decode(ModelData model, IAssetLoader assets, int maxSide, List<string> notes)
    {
        var pictures = new RgbaImage?[model.Materials.Count];
        var used = new bool[pictures.Length];
        foreach (var part in model.Parts) used[part.Material] = true;
        long bytes = 0;
        for (var i = 0; i < pictures.Length; i++)
        {
            var m = model.Materials[i];
            if (!used[i] || m.TextureBytes is not { } encoded) continue;
            var image = assets.DecodeImage(encoded.Span, ModelLimits.MaxTexturePixels, out var error);
            if (image == null)
            {
                notes.Add($"picture \"{LogText.Quote(m.TextureName)}\" not decoded: {error}; material \"{LogText.Quote(m.Name)}\" drawn without it");
                continue;
            }
            var (width, height) = (image.Width, image.Height);
            while ((image.Width > maxSide || image.Height > maxSide || bytes + image.Pixels.LongLength > ModelLimits.MaxTextureBytes)
                   && (image.Width > 1 || image.Height > 1))
                image = image.HalfSize();
            if (image.Width != width || image.Height != height)
                notes.Add($"picture \"{LogText.Quote(m.TextureName)}\" of {width}x{height} made {image.Width}x{image.Height} to fit the window's graphics memory");
            bytes += image.Pixels.LongLength;
            pictures[i] = image;
        }
        return pictures;
    }
}
