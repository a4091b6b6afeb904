using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>Textures and models in the window's graphics context. Paths are already confined to the guide folder.</summary>
public sealed class RaylibAssets : IAssetLoader
{
    private readonly DebugLog log;

    internal RaylibAssets(DebugLog log) => this.log = log;

    public TextureHandle? LoadTexture(string fullPath)
    {
        if (!File.Exists(fullPath)) return null;
        var tex = RL.LoadTexture(fullPath);
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0)
        {
            log.Warning($"Picture not decoded: {LogText.Quote(fullPath)}");
            return null;
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new TextureHandle(tex.Width, tex.Height, tex);
    }

    public void Unload(TextureHandle texture)
    {
        if (texture.Native is Texture2D tex && tex.Id != 0) RL.UnloadTexture(tex);
    }

    public ModelHandle? LoadModel(string fullPath)
    {
        if (!File.Exists(fullPath)) return null;
        var model = RL.LoadModel(fullPath);
        if (model.MeshCount == 0)
        {
            if (model.MaterialCount > 0) RL.UnloadModel(model);
            log.Warning($"Model not loaded: {LogText.Quote(fullPath)}");
            return null;
        }
        var box = RL.GetModelBoundingBox(model);
        return new ModelHandle(model, box.Min, box.Max);
    }

    public void Unload(ModelHandle model)
    {
        if (model.Native is Model m) RL.UnloadModel(m);
    }
}
