/*
 * Gives film frames a texture handle whose Native value carries the Raylib texture from creation
 * through each upload to unloading; the windowless variant hands out handles with only a size.
 */
using Cicerone.Components.Video;
using Cicerone.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Guide.Media;

/// <summary>Film frames as textures of the window: made once, then one upload per new frame.</summary>
internal sealed class RaylibFrameTextures : IFrameTextures
{
    public TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // RGBA takes four bytes a pixel, so a 640x360 frame needs 921600; a shorter buffer would
        // be read past its end by the native upload.
        if (rgba.Length < width * height * 4) return null;
        // The blank image fixes the texture's size and RGBA format, and its CPU copy can go once
        // uploaded.
        var blank = RL.GenImageColor(width, height, Raylib_cs.Color.Black);
        var tex = RL.LoadTextureFromImage(blank);
        RL.UnloadImage(blank);
        if (tex.Id == 0) return null;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        RL.UpdateTexture(tex, rgba);
        return new TextureHandle(width, height, tex);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        // The size comes from the handle, so a larger frame needs a new texture.
        if (texture.Native is not Texture2D tex || rgba.Length < texture.Width * texture.Height * 4) return;
        RL.UpdateTexture(tex, rgba);
    }

    public void Unload(TextureHandle texture)
    {
        if (texture.Native is Texture2D tex && tex.Id != 0) RL.UnloadTexture(tex);
    }
}

/// <summary>Film frames without a window: sized handles, nothing uploaded.</summary>
internal sealed class HeadlessFrameTextures : IFrameTextures
{
    public TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(width, height, null);
    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) { }
    public void Unload(TextureHandle texture) { }
}
