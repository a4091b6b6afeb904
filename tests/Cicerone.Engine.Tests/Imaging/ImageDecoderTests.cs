/*
 * Checks that the picture decoder returns exact RGBA bytes for good data and a null picture with a
 * reason for bad or oversized data. The pictures are built in memory: PNGs come from the
 * renderer's own encoder, and the other formats are written byte by byte, so a header can claim a
 * size its data does not back. Where a decoder might loop for ever, the call runs as a task raced
 * against a delay. Several tests also compare the decoder with ImageHeader, which reads the format
 * and size from a stream. The BMP, GIF and TGA builders are shared with the fuzz tests.
 */
using System.Buffers.Binary;

namespace Cicerone.Engine.Tests.Imaging;

public class ImageDecoderTests
{
    // 2×2: red, green / blue, half-transparent white.
    private static readonly byte[] Pixels = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };

    private static byte[] Png(int w, int h, byte[] rgba) => SoftwareRenderer.EncodePng(w, h, rgba);

    /// <summary>A PNG whose header claims <paramref name="w"/>×<paramref name="h"/> but carries the 2×2 picture's data.</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        // Only the eight size bytes change: 16 to 19 for the width and 20 to 23 for the height,
        // after 8 bytes of signature, 4 of length and 4 of type. The chunk's checksum stays that
        // of the 2×2 picture.
        var png = Png(2, 2, Pixels);
        // IHDR's width and height sit right after the signature and the chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    // The decoder never came back from these: it looks for the next marker past the end of the data.
    [Theory]
    [InlineData("FFD8")]
    [InlineData("FFD8FFE000104A46494600")]
    [InlineData("FFD8FFDB0043")]
    public async Task AJpegCutShortIsRefusedRatherThanDecodedForever(string hex)
    {
        // The decoder runs on another thread so that a loop fails the test instead of stopping the
        // whole run. Tuple elements are evaluated from left to right, so error is set by Decode
        // before it is read as the second element.
        var decoding = Task.Run(() => (ImageDecoder.Decode(Convert.FromHexString(hex), 1 << 20, out var error), error));
        // WhenAny gives back whichever task ended first; if that is the delay, the decoder is
        // still running. Only after this check can the awaits below be relied on to return.
        Assert.True(await Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(30))) == decoding, "the decoder did not return");
        Assert.Null((await decoding).Item1);
        Assert.Equal("JPEG data cut short (no end marker)", (await decoding).error);
    }

    [Fact]
    public void APngDecodesToItsRgbaRowsFromTheTop()
    {
        // The limit of 4 equals 2 × 2, so a picture exactly at the limit is accepted; the refusal
        // table holds the same picture with a limit of 3.
        var image = ImageDecoder.Decode(Png(2, 2, Pixels), 4, out var error);

        Assert.Null(error);
        Assert.NotNull(image);
        Assert.Equal((2, 2), (image.Width, image.Height));
        // The last pixel must come back as 255, 255, 255, 128: colours are not multiplied by
        // alpha, which would turn them into 128.
        Assert.Equal(Pixels, image.Pixels);
    }

    [Fact]
    public void A24BitBmpDecodesWithFullAlpha()
    {
        // 1×1 bottom-up BMP, one pixel stored as blue, green, red, padded to four bytes.
        var bmp = new byte[58];
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // The pixels start at byte 54, after a file header of 14 bytes and an info header of 40.
        // One row of three colour bytes is padded to four, which makes 58 in all.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        bmp[54] = 30; bmp[55] = 20; bmp[56] = 10;

        var image = ImageDecoder.Decode(bmp, 1, out var error);

        Assert.Null(error);
        // Stored as 30, 20, 10, the pixel comes back in red, green, blue order. The format has no
        // alpha at 24 bits, so the decoder must fill in 255.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, image!.Pixels);
    }

    /// <summary>
    /// Each row gives a name, the data, the pixel limit and text the reason must contain. The
    /// claimed 100,000 × 100,000 is 10,000,000,000 pixels, below long.MaxValue, so the decoder must
    /// refuse it by a bound of its own. The claimed 64 × 64 is 4,096, under its limit of 10,000, so
    /// that case gets past the size check and must fail on its data. The cut at 40 bytes keeps the
    /// signature and the whole size header, 33 bytes together.
    /// </summary>
    public static TheoryData<string, byte[], long, string> Refused => new()
    {
        { "empty", Array.Empty<byte>(), 100, "no picture data" },
        { "not a picture", "<scene>not a picture</scene>"u8.ToArray(), 100, "not a picture" },
        // The header's size is judged before any pixel is decoded: the data behind it is far too short.
        { "header over the cap", PngClaiming(10_000, 10_000), 16_000_000, "over the limit of 16000000 pixels" },
        { "header beyond any cap", PngClaiming(100_000, 100_000), long.MaxValue, "over the limit" },
        { "one pixel over", Png(2, 2, Pixels), 3, "over the limit of 3 pixels" },
        { "data cut short", Png(2, 2, Pixels)[..40], 100, "damaged" },
        { "header larger than its data", PngClaiming(64, 64), 10_000, "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadOrOversizedDataIsRefusedWithAReason(string what, byte[] data, long maxPixels, string reason)
    {
        var image = ImageDecoder.Decode(data, maxPixels, out var error);

        Assert.Null(image);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void DecodingOnManyThreadsAtOnceGivesEveryThreadItsOwnPicture()
    {
        var pictures = Enumerable.Range(0, 16).Select(i =>
        {
            // An 8×8 picture has 256 bytes, and picture i starts at i * 13 and counts up, wrapping
            // past 255. The starts run from 0 to 195, so no two pictures are alike and a mix-up
            // between threads shows.
            var rgba = new byte[8 * 8 * 4];
            for (var p = 0; p < rgba.Length; p++) rgba[p] = (byte)(i * 13 + p);
            return (rgba, png: Png(8, 8, rgba));
        }).ToArray();

        var results = new RgbaImage?[pictures.Length * 8];
        // 128 decodes run over 16 pictures, so picture 0 is decoded at k = 0, 16, 32 and so on.
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, k => results[k] = ImageDecoder.Decode(pictures[k % pictures.Length].png, 64, out _));

        for (var k = 0; k < results.Length; k++) Assert.Equal(pictures[k % pictures.Length].rgba, results[k]!.Pixels);
    }

    /// <summary>Headers of 20000×20000 pictures in every format the decoder takes, with a few bytes of data behind them.</summary>
    public static byte[] Giant(string format) => format switch
    {
        "bmp" => Bmp(20_000, 20_000),
        "bmp top-down" => Bmp(20_000, -20_000),
        "gif" => Gif(20_000, 20_000),
        "tga" => Tga(20_000, 20_000),
        "png" => PngClaiming(20_000, 20_000),
        "jpeg" => Convert.FromHexString("FFD8FFC0000B08" + "4E20" + "4E20" + "0101110000FFD9"),
        _ => throw new ArgumentException(format),
    };

    /// <summary>
    /// The array is always 58 bytes with one pixel of data, whatever size is asked for: 1×1 is a
    /// complete picture, and larger sizes are a header with too little behind it. A negative h is
    /// written as it stands, which in a BMP means that the top row comes first.
    /// </summary>
    public static byte[] Bmp(int w, int h)
    {
        var bmp = new byte[58];
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        bmp[54] = 30; bmp[55] = 20; bmp[56] = 10;
        return bmp;
    }

    /// <summary>A GIF of one black-and-white frame; 1×1 is a whole, valid picture.</summary>
    public static byte[] Gif(int w, int h)
    {
        var gif = Convert.FromHexString("474946383961" + "0000" + "0000" + "800000" + "000000FFFFFF" + "2C00000000" + "0000" + "0000" + "00" + "0202440100" + "3B");
        // The signature takes bytes 0 to 5, so the screen's width and height follow at 6 and 8,
        // low byte first. The cast keeps 16 bits, which is enough for 20,000.
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)h);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(22), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(24), (ushort)h);
        return gif;
    }

    /// <summary>An uncompressed 32-bit TGA; its pixels (blue, green, red, alpha) are all there only for small sizes.</summary>
    public static byte[] Tga(int w, int h)
    {
        // The product is taken as a long because two 16-bit sizes can exceed an int. At most 16
        // pixels are written: 2×2 gives 18 + 16 = 34 bytes and is complete, while 20,000×20,000
        // gives only 18 + 64 = 82.
        var pixels = Math.Min((long)w * h, 16);
        var tga = new byte[18 + pixels * 4];
        // Image type 2 is uncompressed true colour, so the pixels follow the 18-byte header
        // directly.
        tga[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(12), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(14), (ushort)h);
        tga[16] = 32;
        tga[17] = 0x28; // top row first, 8 bits of alpha
        for (var i = 18; i < tga.Length; i += 4) { tga[i] = 30; tga[i + 1] = 20; tga[i + 2] = 10; tga[i + 3] = 255; }
        return tga;
    }

    [Theory]
    [InlineData("bmp")]
    [InlineData("bmp top-down")]
    [InlineData("gif")]
    [InlineData("tga")]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void AGiantPictureOfAnyFormatIsRefusedFromItsHeader(string format)
    {
        var data = Giant(format);
        // A header that cannot be read turns into (0, 0) and fails the comparison rather than
        // throwing. The top-down BMP stores -20,000 and must still be reported as 20,000 high.
        using (var stream = new MemoryStream(data))
            Assert.Equal((20_000, 20_000), ImageHeader.Read(stream) is { } h ? (h.width, h.height) : default);

        // The limit is 67,108,864 pixels and the header claims 400,000,000.
        var image = ImageDecoder.Decode(data, 8192L * 8192, out var error);

        Assert.Null(image);
        Assert.Contains("20000x20000 is over the limit", error, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[], PictureFormat> SmallPictures => new()
    {
        { "png", Png(2, 2, Pixels), PictureFormat.Png },
        { "bmp", Bmp(1, 1), PictureFormat.Bmp },
        { "gif", Gif(1, 1), PictureFormat.Gif },
        { "tga", Tga(2, 2), PictureFormat.Tga },
    };

    [Theory]
    [MemberData(nameof(SmallPictures))]
    public void TheHeaderReaderAndTheDecoderAgreeOnEveryFormat(string what, byte[] data, PictureFormat format)
    {
        using var stream = new MemoryStream(data);
        var header = ImageHeader.Read(stream);
        // The largest of these pictures has 4 pixels, so the limit of 16 plays no part and a
        // refusal would mean that the two readers disagree.
        var image = ImageDecoder.Decode(data, 16, out var error);

        Assert.True(header.HasValue, what);
        Assert.Equal(format, header.Value.format);
        Assert.Null(error);
        Assert.Equal((header.Value.width, header.Value.height), (image!.Width, image.Height));
    }

    /// <summary>
    /// A JPEG segment's length counts its own two bytes, so 0 and 1 are too small: a reader that
    /// trusted them would not move forward.
    /// </summary>
    [Theory]
    [InlineData("38425053000100000000000000030000000100000001000800030000")] // a PSD: the decoder reads it, we do not
    [InlineData("233F52414449414E43450A")] // a Radiance HDR
    [InlineData("FFD8FFE00000")] // a JPEG segment whose length would step back onto itself
    [InlineData("FFD8FFE00001")]
    public async Task FormatsWeDoNotTakeAndLoopingHeadersAreRefused(string hex)
    {
        // The end marker FFD9 is appended so that the JPEG cases are not refused as cut short
        // before their segments are looked at. If a picture does come back, the text "decoded"
        // takes the place of the reason and fails the last check.
        var reading = Task.Run(() => ImageDecoder.Decode(Convert.FromHexString(hex + "FFD9"), 1 << 20, out var error) is null ? error : "decoded");
        Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))) == reading, "the header reader did not return");
        Assert.Equal(ImageHeader.UnknownFormat, (await reading));
    }
}
