/*
 * Decodes a PNG file into a flat RGBA array that tests can sample by pixel, count colours in or
 * check for blankness. Read loads the file and hands it to Decode, which walks the chunks, joins
 * and inflates the image data, undoes the row filters and widens each pixel to four bytes. The
 * steps depend on that order, since the header gives the sizes for all that follow. Unreadable
 * data throws InvalidDataException, and an unsupported format NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// A small PNG reader for screenshots: 8-bit grey, grey+alpha, RGB and RGBA, not interlaced (what the
/// window's screenshots are). Pixels come out as RGBA.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Four bytes a pixel, rows from the top with no padding, so the length is Width * Height * 4.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; this.rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // In a picture 5 wide, pixel (2, 1) starts at (1 * 5 + 2) * 4 = 28. Keep x below
            // Width, as x = Width addresses the next row.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>How many different colours the picture has (alpha included).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        for (var i = 0; i < rgba.Length; i += 4) set.Add(BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan(i, 4)));
        return set.Count;
    }

    /// <summary>
    /// Blank: what a failed capture gives, every pixel black or fully transparent. A window cleared to its
    /// background colour is not blank.
    /// </summary>
    public bool IsBlank()
    {
        // One visible pixel with any colour settles it: (40, 40, 40, 255) is not blank, while (0,
        // 0, 0, 255) and (90, 0, 0, 0) count as blank.
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] != 0 && (rgba[i] | rgba[i + 1] | rgba[i + 2]) != 0) return false;
        return true;
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        // A PNG may split its compressed data over several IDAT chunks, which form one zlib
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, hence the
            // 12 here and in the step to the next chunk.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    colourType = data[9];
                    var interlace = data[12];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (interlace != 0) throw new NotSupportedException("interlaced PNG");
                    if (colourType is not (0 or 2 or 4 or 6)) throw new NotSupportedException($"colour type {colourType}");
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        // Both sizes stay 0 when no IHDR chunk was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");

        var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row has one filter byte before its data: 5×4 RGBA gives a stride of 20 and (20 + 1)
        // * 4 = 84 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // Read may return fewer bytes than asked, so it is repeated until the buffer is full.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data too short");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var x = 0; x < stride; x++)
            {
                // Filters work on bytes: a is the same channel one pixel to the left, b the one
                // above, c the one above left, and 0 stands in outside the picture. They are read
                // from finished output, so rows and bytes must be handled in rising order.
                int a = x >= channels ? row[x - channels] : 0;
                int b = y > 0 ? prev[x] : 0;
                int c = x >= channels && y > 0 ? prev[x - channels] : 0;
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100
                // gives 44.
                row[x] = (byte)(src[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < pixels.Length; i += channels, o += 4)
        {
            switch (channels)
            {
                case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = 255; break;
                case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = pixels[i + 1]; break;
                case 3: rgba[o] = pixels[i]; rgba[o + 1] = pixels[i + 1]; rgba[o + 2] = pixels[i + 2]; rgba[o + 3] = 255; break;
                default: rgba[o] = pixels[i]; rgba[o + 1] = pixels[i + 1]; rgba[o + 2] = pixels[i + 2]; rgba[o + 3] = pixels[i + 3]; break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
