namespace Cicerone.Engine;

/// <summary>
/// The font sizes a text may ask for, from a screen or from markup in content. Measuring and drawing
/// both go through here, so a line judged to fit is drawn as measured.
/// </summary>
public static class FontSizes
{
    /// <summary>The largest em size, in canvas reference units (a fifth of the 1920-unit canvas height).</summary>
    public const float Max = 400f;

    /// <summary>The size clamped to 0 ... <see cref="Max"/>; one that is not a number gives 0 (nothing is drawn).</summary>
    public static float Clamp(float size) => size > Max ? Max : size > 0 ? size : 0;
}
