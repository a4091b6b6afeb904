/*
 * Tests the picture decoder with PNG, BMP and JPEG bytes, most of them built in memory. Decode
 * takes the data and a limit on the number of pixels, and returns either an image with a null
 * error or null with a reason. PNG input comes from the software renderer's own encoder, so the
 * good cases are round trips, and the bad ones are made by cutting such a file or rewriting its
 * header. The remaining tests cover decoding that must end and decoding on several threads.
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
        var png = Png(2, 2, Pixels);
        // IHDR's width and height sit right after the signature and the chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        // The signature takes 8 bytes and the chunk's length and type 4 each, which puts the width
        // at 16 and the height at 20. The chunk's checksum is not recomputed, so the refusals
        // expected from these files depend on the size being read in spite of it.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    // The decoder never came back from these: it looks for the next marker past the end of the data.
    [Theory]
    [InlineData("FFD8")]
    [InlineData("FFD8FFE000104A46494600")]
    [InlineData("FFD8FFDB0043")]
    public void A_jpeg_cut_short_is_refused_rather_than_decoded_forever(string hex)
    {
        // Runs on another thread so that an endless decode can be noticed. The inputs begin with
        // the start marker FFD8, and none contains the end marker FFD9.
        var decoding = Task.Run(() => (ImageDecoder.Decode(Convert.FromHexString(hex), 1 << 20, out var error), error));
        // A timeout fails the test here; reading Result first would block for as long as the
        // decoder does.
        Assert.True(decoding.Wait(TimeSpan.FromSeconds(30)), "the decoder did not return");
        Assert.Null(decoding.Result.Item1);
        Assert.Equal("JPEG data cut short (no end marker)", decoding.Result.error);
    }

    [Fact]
    public void A_png_decodes_to_its_rgba_rows_from_the_top()
    {
        // The limit equals the picture's 4 pixels, so it is inclusive. The same picture with a
        // limit of 3 is among the refused ones.
        var image = ImageDecoder.Decode(Png(2, 2, Pixels), 4, out var error);

        Assert.Null(error);
        Assert.NotNull(image);
        Assert.Equal((2, 2), (image.Width, image.Height));
        Assert.Equal(Pixels, image.Pixels);
    }

    [Fact]
    public void A_24_bit_bmp_decodes_with_full_alpha()
    {
        // 1×1 bottom-up BMP, one pixel stored as blue, green, red, padded to four bytes.
        var bmp = new byte[58];
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Pixel data starts after the 14 byte file header and the 40 byte info header, 54 in all.
        // One padded row of 4 bytes brings the file to 58.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        // Stored as blue 30, green 20, red 10, so the decoder has to swap the order and add an
        // alpha of 255.
        bmp[54] = 30; bmp[55] = 20; bmp[56] = 10;

        var image = ImageDecoder.Decode(bmp, 1, out var error);

        Assert.Null(error);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, image!.Pixels);
    }

    /// <summary>
    /// Each row gives a label, the data, the pixel limit and a fragment of the reason. 64 × 64 is
    /// 4096 pixels, which passes its limit of 10,000 and then fails on the missing data. 100,000 ×
    /// 100,000 does not fit in 32 bits and is refused even under the largest limit. Cutting at 40
    /// bytes keeps the header whole, so the reason is damage rather than an unknown format.
    /// </summary>
    public static TheoryData<string, byte[], long, string> Refused => new()
    {
        { "empty", Array.Empty<byte>(), 100, "no picture data" },
        { "not a picture", "<scene>not a picture</scene>"u8.ToArray(), 100, "not a picture" },
        // The header's size is judged before any pixel is decoded: the data behind it is far too short.
        { "header over the cap", PngClaiming(10_000, 10_000), 16_000_000, "over the limit of 16000000 pixels" },
        { "header beyond any cap", PngClaiming(100_000, 100_000), long.MaxValue, "not a picture" },
        { "one pixel over", Png(2, 2, Pixels), 3, "over the limit of 3 pixels" },
        { "data cut short", Png(2, 2, Pixels)[..40], 100, "damaged" },
        { "header larger than its data", PngClaiming(64, 64), 10_000, "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_oversized_data_is_refused_with_a_reason(string what, byte[] data, long maxPixels, string reason)
    {
        var image = ImageDecoder.Decode(data, maxPixels, out var error);

        Assert.Null(image);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Decoding_on_many_threads_at_once_gives_every_thread_its_own_picture()
    {
        var pictures = Enumerable.Range(0, 16).Select(i =>
        {
            var rgba = new byte[8 * 8 * 4];
            // The cast wraps at 256. The starting values i × 13 run from 0 to 195 without
            // repeating, so no two pictures are alike and a mix-up would show.
            for (var p = 0; p < rgba.Length; p++) rgba[p] = (byte)(i * 13 + p);
            return (rgba, png: Png(8, 8, rgba));
        }).ToArray();

        var results = new RgbaImage?[pictures.Length * 8];
        // 128 decodes, eight of each picture. Each iteration writes only its own slot, so the
        // array needs no lock.
        Parallel.For(0, results.Length, k => results[k] = ImageDecoder.Decode(pictures[k % pictures.Length].png, 64, out _));

        for (var k = 0; k < results.Length; k++) Assert.Equal(pictures[k % pictures.Length].rgba, results[k]!.Pixels);
    }
}
