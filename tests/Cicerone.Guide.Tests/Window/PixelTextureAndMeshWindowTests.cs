using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// Textures made from pixels, decoded pictures and textured meshes, drawn by the window back end
/// (and, for the UI pictures, by the headless one) and checked in the screenshot.
/// </summary>
[Collection(ProgramRuns.Name)]
public class PixelTextureAndMeshWindowTests
{
    private static readonly (byte, byte, byte) Background = (40, 40, 40);

    private static PngImage Probe(bool window)
    {
        using var run = new ProgramProcess();
        var args = window ? new[] { "shot.png" } : new[] { "--headless", "shot.png" };
        var r = run.RunDll(ProgramProcess.ProbeDll, window, args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        return PngImage.Read(Path.Combine(run.Folder, "shot.png"));
    }

    private static void Near((byte, byte, byte) want, (byte r, byte g, byte b, byte a) got, string what)
    {
        var (r, g, b) = want;
        Assert.True(Math.Abs(got.r - r) <= 6 && Math.Abs(got.g - g) <= 6 && Math.Abs(got.b - b) <= 6, $"{what}: {got}, expected {want}");
    }

    // Window points of the probe's 540×960 picture (see Cicerone.WindowProbe): the UI pictures sit in
    // the bottom-left corner, 200×100 each at x 20 and 240, y 840..940.
    public static TheoryData<string, int, int, byte, byte, byte> UiPictures => new()
    {
        { "decoded PNG, left pixel", 45, 890, 255, 128, 0 },
        { "decoded PNG, right pixel", 195, 890, 0, 255, 255 },
        { "texture updated after it was made", 340, 890, 128, 0, 255 },
        { "beside the pictures", 500, 890, 40, 40, 40 },
    };

    [WindowFact]
    public void ATexturedMeshAndPicturesMadeFromPixelsShowInTheWindow()
    {
        var png = Probe(window: true);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // The 3D quad shows its 2×2 picture the right way up: each quarter's middle is that texel.
        var (top, bottom) = (FindRow(png, 270, from: 0), FindRowUp(png, 270, from: 480));
        Assert.True(top > 0 && bottom > top, $"no textured quad found ({top}..{bottom})");
        var (left, right) = (FindColumn(png, (top + bottom) / 2, from: 0), FindColumnLeft(png, (top + bottom) / 2, from: 539));
        int X(float f) => left + (int)((right - left) * f);
        int Y(float f) => top + (int)((bottom - top) * f);
        Near((255, 0, 0), png[X(0.25f), Y(0.25f)], "top-left texel");
        Near((0, 0, 255), png[X(0.75f), Y(0.25f)], "top-right texel");
        Near((0, 255, 0), png[X(0.25f), Y(0.75f)], "bottom-left texel");
        Near((255, 255, 0), png[X(0.75f), Y(0.75f)], "bottom-right texel");

        // Below it, a quad turned away from the camera shows when front faces are culled (green) and
        // another does not when back faces are (it would be magenta).
        var magenta = 0;
        var green = 0;
        for (var y = 480; y < 830; y++)
            for (var x = 0; x < 540; x++)
            {
                var p = png[x, y];
                if (p.r > 200 && p.g < 60 && p.b > 200) magenta++;
                if (p.r < 60 && p.g > 200 && p.b < 60) green++;
            }
        Assert.Equal(0, magenta);
        Assert.True(green > 100 * 400, $"only {green} green pixels: the inward-facing quad is missing");

        foreach (var (what, x, y, r, g, b) in UiPictures.Select(row => ((string)row[0], (int)row[1], (int)row[2], (byte)row[3], (byte)row[4], (byte)row[5])))
            Near((r, g, b), png[x, y], what);
    }

    [Theory]
    [MemberData(nameof(UiPictures))]
    public void HeadlessScreenshotsPaintPicturesMadeFromPixels(string what, int x, int y, byte r, byte g, byte b)
    {
        var png = Probe(window: false);
        Near((r, g, b), png[x, y], what);
        // Meshes are left out of headless screenshots: the upper half is background.
        Near(Background, png[270, 240], "where the 3D quad is in the window");
    }

    private static bool IsBackground((byte r, byte g, byte b, byte a) p) => Math.Abs(p.r - 40) <= 6 && Math.Abs(p.g - 40) <= 6 && Math.Abs(p.b - 40) <= 6;

    private static int FindRow(PngImage png, int x, int from) { for (var y = from; y < png.Height; y++) if (!IsBackground(png[x, y])) return y; return -1; }
    private static int FindRowUp(PngImage png, int x, int from) { for (var y = from; y >= 0; y--) if (!IsBackground(png[x, y])) return y; return -1; }
    private static int FindColumn(PngImage png, int y, int from) { for (var x = from; x < png.Width; x++) if (!IsBackground(png[x, y])) return x; return -1; }
    private static int FindColumnLeft(PngImage png, int y, int from) { for (var x = from; x >= 0; x--) if (!IsBackground(png[x, y])) return x; return -1; }
}
