/*
 * Checks PngImage.Decode from two sides. Fixed base64 pictures are decoded and compared with
 * pixels worked out by Expected, and bytes from SoftwareRenderer.EncodePng are decoded and
 * compared with the array they were made from. Damaged input must end in InvalidDataException. The
 * tests share no mutable state and start no program, so they can run in any order.
 */
namespace Cicerone.Guide.Tests.Window;

public class PngImageTests
{
    // 5×4 pictures written by ImageMagick with each row filter PNG has; the pixels follow Expected().
    public static TheoryData<string, string> Files => new()
    {
        { "rgba_none", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAClJREFUCNdjZGBg/2/EwPANGbMw2DD8ZmDgRcFIglJwjCao/puBQf03AIc9FiECHmElAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgba_sub", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAF9JREFUCNcBVACr/wAAAAf/MgAH9WQAB+uWAAfhyAAH1wAAPAf6MjwU8GQ8IeaWPC7cyDw70gAAeAf1Mngh62R4O+GWeFXXyHhvzQAAtAfwMrQu5mS0VdyWtHzSyLSjyBj1JDc3+7XNAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgba_up", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAF9JREFUCNcBVACr/wAAAAf/MgAH9WQAB+uWAAfhyAAH1wAAPAf6MjwU8GQ8IeaWPC7cyDw70gAAeAf1Mngh62R4O+GWeFXXyHhvzQAAtAfwMrQu5mS0VdyWtHzSyLSjyBj1JDc3+7XNAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgba_average", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAF9JREFUCNcBVACr/wAAAAf/MgAH9WQAB+uWAAfhyAAH1wAAPAf6MjwU8GQ8IeaWPC7cyDw70gAAeAf1Mngh62R4O+GWeFXXyHhvzQAAtAfwMrQu5mS0VdyWtHzSyLSjyBj1JDc3+7XNAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgba_paeth", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAF9JREFUCNcBVACr/wAAAAf/MgAH9WQAB+uWAAfhyAAH1wAAPAf6MjwU8GQ8IeaWPC7cyDw70gAAeAf1Mngh62R4O+GWeFXXyHhvzQAAtAfwMrQu5mS0VdyWtHzSyLSjyBj1JDc3+7XNAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgba_adaptive", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAYAAABGM/VAAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAClJREFUCNdjZGBg/2/EwPANGbMw2DD8ZmDgRcFIglJwjCao/puBQf03AIc9FiECHmElAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTIzVDA0OjM3OjU1KzAwOjAwMxUT3QAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMEJIq2EAAAAASUVORK5CYII=" },
        { "rgb_paeth", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAIAAADJUWIXAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwXBCYLIDDiEwAAAEVJREFUCNcFwTEBwDAIRcG3fQM1EAMZWIuNOGDvylAdGKgFRCCrd4AMBSo0CFzmV/gq3+M3pCxX5F15Jh9oWe/oU/1Ofz+rkxJxSN2PYAAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yM1QwNDozNzo1NSswMDowMDMVE90AAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjNUMDQ6Mzc6NTUrMDA6MDBCSKthAAAAAElFTkSuQmCC" },
        { "grey_average", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAAAAABjWKqcAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAAAmJLR0QA/4ePzL8AAAAHdElNRQfqDBcEJgsgMOITAAAAIElEQVQI12Ng0AioWMAgaJnYuZFByato1iEG4+jm1ZcBUsoIPzLYB7sAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjNUMDQ6Mzg6MTErMDA6MDCyG2K5AAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTIzVDA0OjM4OjExKzAwOjAww0baBQAAAABJRU5ErkJggg==" },
    };

    /// <summary>
    /// The name's prefix picks the pixel formula, so a new row in Files must start with "grey",
    /// "rgba" or something else for opaque colour, and hold a 5×4 picture drawn by the same
    /// formula.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) Expected(string name, int x, int y)
    {
        if (name.StartsWith("grey", StringComparison.Ordinal))
        {
            // One value serves as all three colours, with full alpha. The last pixel (4, 3) gives
            // 160 + 51 = 211, so nothing wraps at this size.
            var v = (byte)((x * 40 + y * 17) % 256);
            return (v, v, v, 255);
        }
        // "rgb_paeth" does not start with "rgba", so it expects 255 throughout. For "rgba" names
        // alpha falls to 255 - 40 - 15 = 200 at (4, 3), which shows up a decoder that drops it.
        var alpha = name.StartsWith("rgba", StringComparison.Ordinal) ? (byte)(255 - x * 10 - y * 5) : (byte)255;
        // Red follows the column, green the row and blue both, so swapped channels or axes give a
        // mismatch. Pixel (4, 3) is red 200, green 180, blue 12 * 13 + 7 = 163.
        return ((byte)(x * 50), (byte)(y * 60), (byte)((x * y * 13 + 7) % 256), alpha);
    }

    [Theory, MemberData(nameof(Files))]
    public void DecodesEveryRowFilterAndColourType(string name, string base64)
    {
        var png = PngImage.Decode(Convert.FromBase64String(base64));

        // Checked before the pixels, because the loops below use the same 5 and 4 as fixed bounds.
        Assert.Equal((5, 4), (png.Width, png.Height));
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(Expected(name, x, y), png[x, y]);
        Assert.False(png.IsBlank());
    }

    [Fact]
    public void RejectsWhatIsNotAPng()
    {
        // Three bytes cannot even hold the 8-byte PNG signature.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(new byte[] { 1, 2, 3 }));
        var whole = Convert.FromBase64String((string)Files.First()[1]);
        // Sixty bytes keep the signature and the 25-byte IHDR chunk but lose the end of the file,
        // so the decoder gets past a good start and must still report the cut as
        // InvalidDataException, not as an index or end-of-stream error.
        Assert.ThrowsAny<InvalidDataException>(() => PngImage.Decode(whole[..60]));
    }
}

/// <summary>
/// Encoder and decoder are tested as a pair here. If this fails while the fixed pictures still
/// decode, look at the encoder first.
/// </summary>
public class SoftwareRendererPngTests
{
    [Fact]
    public void WhatTheSoftwareRendererEncodesReadsBackPixelForPixel()
    {
        var rgba = new byte[7 * 3 * 4];
        // 37 and 251 share no factor, so all 84 bytes differ and any misplaced byte is noticed.
        // Alpha varies too: byte 3 is 111.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);

        var png = PngImage.Decode(Cicerone.Engine.SoftwareRenderer.EncodePng(7, 3, rgba));

        Assert.Equal((7, 3), (png.Width, png.Height));
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 7; x++)
            {
                // Rows run from the top with four bytes a pixel and no padding: (6, 2) starts at
                // (2 * 7 + 6) * 4 = 80, the last pixel of the 84 bytes.
                var i = (y * 7 + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), png[x, y]);
            }
    }
}
