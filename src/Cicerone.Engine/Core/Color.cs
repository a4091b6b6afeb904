/*
 * Holds an immutable RGBA colour whose operations return new values without clamping, and reads
 * hex text by way of 0..255 bytes.
 */
namespace Cicerone.Engine;

/// <summary>A display colour with channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Channels given as 0..255, opacity included.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Scales channel by channel, opacity included: White changes nothing, and two alphas of 0.5
    /// give 0.25.
    /// </summary>
    public Color Multiply(Color o) => new(r * o.r, g * o.g, b * o.b, a * o.a);

    /// <summary>Parses #RRGGBB or #RRGGBBAA; false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        // Set first so that every failed parse hands back opaque white.
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no opacity, so they shift up a byte and gain full alpha: FF8000 becomes
        // FF8000FF, unpacked as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
        return true;
    }
}
