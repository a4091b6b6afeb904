/*
 * Compares colours by content: the operators and the object overload all end in the typed Equals,
 * which must cover the same channels as GetHashCode.
 */
namespace Cicerone.Guide.Content;

/// <summary>A colour of the settings document: four 8-bit channels, red, green, blue and opacity.</summary>
public struct ColorValue : IEquatable<ColorValue>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public ColorValue(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly bool Equals(ColorValue other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is ColorValue other && Equals(other);

    /// <summary>
    /// Each channel fills its own byte, so unequal colours never share a hash: (1, 2, 3, 4) gives
    /// 0x04030201. An opacity of 128 or more sets the sign bit, making the result negative.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public static bool operator ==(ColorValue left, ColorValue right) => left.Equals(right);

    public static bool operator !=(ColorValue left, ColorValue right) => !left.Equals(right);

    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}
