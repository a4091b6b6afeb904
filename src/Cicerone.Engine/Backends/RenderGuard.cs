using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// What both renderers refuse before drawing: geometry that is not finite (drawn as nothing, never
/// an exception), and glyphs larger than the window, which would cost a rasteriser its memory.
/// </summary>
public static class RenderGuard
{
    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        IsFinite(a) && IsFinite(b) && IsFinite(c) && IsFinite(d);

    public static bool IsFinite(Rect r) =>
        float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height);

    /// <summary>
    /// The em size in pixels at which a glyph may be drawn: at most the window's larger side;
    /// 0 (draw nothing) for a size that is not a positive finite number.
    /// </summary>
    public static float GlyphPixels(float pixelSize, Vector2 window) =>
        pixelSize > 0 && float.IsFinite(pixelSize) ? MathF.Min(pixelSize, MathF.Max(1, MathF.Max(window.X, window.Y))) : 0;
}
