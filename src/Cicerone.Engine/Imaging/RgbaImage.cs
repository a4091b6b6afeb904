namespace Cicerone.Engine;

/// <summary>A picture in memory: 8-bit red, green, blue, alpha per pixel, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The picture at half its width and height (at least 1), each pixel the mean of the two by two it covers.</summary>
    public RgbaImage HalfSize()
    {
        var w = Math.Max(1, Width / 2);
        var h = Math.Max(1, Height / 2);
        var result = new byte[(long)w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var y0 = Math.Min(2 * y, Height - 1);
            var y1 = Math.Min(2 * y + 1, Height - 1);
            for (var x = 0; x < w; x++)
            {
                var x0 = Math.Min(2 * x, Width - 1);
                var x1 = Math.Min(2 * x + 1, Width - 1);
                long a = ((long)y0 * Width + x0) * 4, b = ((long)y0 * Width + x1) * 4, c = ((long)y1 * Width + x0) * 4, d = ((long)y1 * Width + x1) * 4;
                var o = ((long)y * w + x) * 4;
                for (var k = 0; k < 4; k++)
                    result[o + k] = (byte)((Pixels[a + k] + Pixels[b + k] + Pixels[c + k] + Pixels[d + k] + 2) >> 2);
            }
        }
        return new RgbaImage(w, h, result);
    }
}
