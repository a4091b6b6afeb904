/*
 * Takes a picture's size from its leading bytes, so that BackgroundPictures.Start can size a
 * sprite before decoding; a PNG has it at a fixed offset, a JPEG needs a walk over its segments.
 */
using System.Buffers.Binary;

namespace Cicerone.Engine;

/// <summary>Reads the pixel size of a PNG or JPEG file without decoding it.</summary>
public static class ImageHeader
{
    public static (int width, int height)? ReadSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) < 24) return null;
            if (head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            if (head[0] == 0xFF && head[1] == 0xD8) return ReadJpeg(f);
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static (int, int)? ReadJpeg(Stream f)
    {
        f.Position = 2;
        Span<byte> b = stackalloc byte[9];
        while (f.Position < f.Length)
        {
            if (f.Read(b[..4]) < 4 || b[0] != 0xFF) return null;
            var marker = b[1];
            var len = (b[2] << 8) | b[3];
            // C4, C8 and CC fall within the frame header range but hold no size.
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (f.Read(b[..5]) < 5) return null;
                // After the precision byte come height, then width, big-endian: 08 04 38 07 80
                // gives (1920, 1080).
                return ((b[3] << 8) | b[4], (b[1] << 8) | b[2]);
            }
            // The length counts its own two bytes, already read, so 16 skips 14.
            f.Position += len - 2;
        }
        return null;
    }
}
