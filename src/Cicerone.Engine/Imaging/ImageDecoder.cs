using StbImageSharp;

namespace Cicerone.Engine;

/// <summary>
/// Turns encoded picture bytes (PNG, JPEG, BMP, TGA, GIF's first frame) into RGBA pixels, for every
/// back end alike. Managed and free of GPU calls, so it may run on any thread. The format is told by
/// the content (<see cref="ImageHeader"/>), the size read from its header, and a picture over the
/// caller's pixel cap is refused before any pixel is decoded.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The decoded picture, or null with <paramref name="error"/> saying why (never an exception for bad data).</summary>
    public static unsafe RgbaImage? Decode(ReadOnlySpan<byte> encoded, long maxPixels, out string? error)
    {
        if (encoded.IsEmpty) { error = "no picture data"; return null; }
        if (IsCutShortJpeg(encoded)) { error = "JPEG data cut short (no end marker)"; return null; }
        fixed (byte* p = encoded)
        {
            // The decoder reads streams; this one reads the caller's bytes in place, without a copy.
            using var stream = new UnmanagedMemoryStream(p, encoded.Length);
            // The format is told by the content, and the size read from its header, before the decoder sees a byte.
            if (ImageHeader.Read(stream, maxPixels, out error) is not { } header) return null;
            var pixels = (long)header.width * header.height;
            stream.Position = 0;
            // The decoder must see the same picture: it reads its own header to size what it makes.
            ImageInfo? info;
            try { info = ImageInfo.FromStream(stream); }
            catch (Exception e) when (e is not OutOfMemoryException) { info = null; }
            if (info is not { } own || own.Width != header.width || own.Height != header.height)
            {
                // The decoder also turns down some giant headers here (a PNG of over 2^30 bytes), whatever the cap.
                error = $"picture header damaged ({header.format})";
                return null;
            }
            stream.Position = 0;
            ImageResult result;
            // The decoder reports damaged data by throwing; its reason text is shared by all threads, so ours is given.
            try { result = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"picture data damaged ({header.width}x{header.height})";
                return null;
            }
            if (result.Width != header.width || result.Height != header.height || result.Data == null || result.Data.LongLength != pixels * 4)
            {
                error = "picture data damaged";
                return null;
            }
            error = null;
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
    }

    /// <summary>
    /// A JPEG without its end marker near its end: the decoder, looking for the next marker past the
    /// end of such data, never returns, so the picture is refused before it starts.
    /// </summary>
    private static bool IsCutShortJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8) return false;
        // Some writers leave a few bytes after the end marker; a kilobyte of them is plenty.
        var tail = data[Math.Max(2, data.Length - 1024)..];
        return tail.IndexOf(stackalloc byte[] { 0xFF, 0xD9 }) < 0;
    }
}
