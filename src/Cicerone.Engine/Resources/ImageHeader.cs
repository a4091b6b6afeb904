using System.Buffers.Binary;

namespace Cicerone.Engine;

/// <summary>The picture formats the managed decoder takes.</summary>
public enum PictureFormat { Png, Jpeg, Gif, Bmp, Tga }

/// <summary>
/// Reads the format and pixel size of a picture from its header, without decoding it. The format is
/// told by the content, never by the file's name; anything that is not PNG, JPEG, GIF, BMP or TGA
/// gives null, so no picture goes on to be decoded without its size known first.
/// </summary>
public static class ImageHeader
{
    public const string UnknownFormat = "not a picture in a known format (PNG, JPEG, BMP, TGA, GIF), or its header is damaged";

    /// <summary>The header of a guide picture; null when it is not a picture in a known format or cannot be read.</summary>
    public static (int width, int height)? ReadSize(GuideFile file) => ReadSize(file, long.MaxValue, out _);

    /// <summary>The header of a guide picture of at most <paramref name="maxPixels"/>; else null with <paramref name="error"/> saying why.</summary>
    public static (int width, int height)? ReadSize(GuideFile file, long maxPixels, out string? error)
    {
        try
        {
            using var f = file.OpenRead();
            return Read(f, maxPixels, out error) is { } h ? (h.width, h.height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The format and size from the start of a stream (left anywhere); null when not known or damaged.</summary>
    public static (PictureFormat format, int width, int height)? Read(Stream f)
    {
        Span<byte> head = stackalloc byte[32];
        var got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..got];
        var found = Identify(head, f);
        return found is { width: > 0, height: > 0 } ? found : null;
    }

    /// <summary>As <see cref="Read(Stream)"/>, and at most <paramref name="maxPixels"/>; else null with <paramref name="error"/> saying why.</summary>
    public static (PictureFormat format, int width, int height)? Read(Stream f, long maxPixels, out string? error)
    {
        error = null;
        if (Read(f) is not { } header) { error = UnknownFormat; return null; }
        var pixels = (long)header.width * header.height;
        if (pixels <= maxPixels && pixels * 4 <= Array.MaxLength) return header;
        error = $"picture of {header.width}x{header.height} is over the limit of {maxPixels} pixels";
        return null;
    }

    private static (PictureFormat format, int width, int height)? Identify(ReadOnlySpan<byte> head, Stream f)
    {
        if (head.Length >= 24 && head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // The first chunk is IHDR; its sizes are 31-bit numbers.
            if (!head[12..16].SequenceEqual("IHDR"u8)) return null;
            var w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            var h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return (PictureFormat.Png, w, h);
        }
        if (head.Length >= 4 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF) return ReadJpeg(f) is { } j ? (PictureFormat.Jpeg, j.width, j.height) : null;
        if (head.Length >= 10 && (head.StartsWith("GIF87a"u8) || head.StartsWith("GIF89a"u8)))
            return (PictureFormat.Gif, BinaryPrimitives.ReadUInt16LittleEndian(head[6..]), BinaryPrimitives.ReadUInt16LittleEndian(head[8..]));
        if (head.Length >= 26 && head[0] == 'B' && head[1] == 'M')
        {
            var infoSize = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
            if (infoSize == 12)
                return (PictureFormat.Bmp, BinaryPrimitives.ReadUInt16LittleEndian(head[18..]), BinaryPrimitives.ReadUInt16LittleEndian(head[20..]));
            if (infoSize is < 40 or > 1024) return null;
            var w = BinaryPrimitives.ReadInt32LittleEndian(head[18..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(head[22..]);
            // A negative height is a picture stored top row first.
            return h == int.MinValue ? null : (PictureFormat.Bmp, w, Math.Abs(h));
        }
        return IsTga(head) ? (PictureFormat.Tga, BinaryPrimitives.ReadUInt16LittleEndian(head[12..]), BinaryPrimitives.ReadUInt16LittleEndian(head[14..])) : null;
    }

    /// <summary>
    /// TGA has no signature: its header fields are checked the way the decoder checks them (colour map
    /// type, image type, pixel depth), and files other formats claim are left out.
    /// </summary>
    private static bool IsTga(ReadOnlySpan<byte> h)
    {
        if (h.Length < 18) return false;
        if (h.StartsWith("8BPS"u8) || h.StartsWith("#?"u8)) return false;
        var colourMapType = h[1];
        var imageType = h[2];
        var depth = h[16];
        if (colourMapType == 1)
        {
            if (imageType is not (1 or 9)) return false;
            var entryBits = h[7];
            if (entryBits is not (8 or 15 or 16 or 24 or 32)) return false;
            return depth is 8 or 16;
        }
        if (colourMapType != 0 || imageType is not (2 or 3 or 10 or 11)) return false;
        return depth is 8 or 15 or 16 or 24 or 32;
    }

    /// <summary>The size from the first start-of-frame marker, stepping over the segments before it.</summary>
    private static (int width, int height)? ReadJpeg(Stream f)
    {
        f.Position = 2;
        Span<byte> b = stackalloc byte[5];
        while (f.Position < f.Length)
        {
            if (f.ReadAtLeast(b[..1], 1, throwOnEndOfStream: false) < 1 || b[0] != 0xFF) return null;
            int marker;
            do
            {
                // Fill bytes (more 0xFF) may come before a marker.
                marker = f.ReadByte();
            } while (marker == 0xFF);
            if (marker < 0) return null;
            // Markers without a segment: restart markers and the stray TEM.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (marker is 0xD9 or 0xDA) return null; // the picture's data or its end before any frame size
            if (f.ReadAtLeast(b[..2], 2, throwOnEndOfStream: false) < 2) return null;
            var length = (b[0] << 8) | b[1];
            // A length under 2 would step back onto the same marker for ever.
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (f.ReadAtLeast(b, 5, throwOnEndOfStream: false) < 5) return null;
                return ((b[3] << 8) | b[4], (b[1] << 8) | b[2]);
            }
            f.Position += length - 2;
        }
        return null;
    }
}
