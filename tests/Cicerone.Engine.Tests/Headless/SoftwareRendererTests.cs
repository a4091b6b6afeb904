/*
 * Draws quads and glyphs with the software renderer into a byte buffer in memory, then checks
 * single pixels and counts of pixels. A test hands its draw calls to Paint, which starts a black
 * frame, runs them and returns a function that looks up a colour by x and y; Count runs a
 * condition over the whole image through that function. Since the frame starts black, a pixel that
 * is not (0, 0, 0) was painted by the test's own calls. The cases cover edge coverage, blending,
 * nested clips, glyph placement, coordinates that are not finite and the memory a huge glyph
 * takes.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.Headless;

public class SoftwareRendererTests
{
    private static readonly Rect Whole = new(0, 0, 1, 1);

    /// <summary>
    /// The buffer holds rows from the top, four bytes to a pixel: in an image 40 wide, pixel (10,
    /// 5) starts at byte (5 * 40 + 10) * 4 = 840. The lookup leaves out the fourth byte. It does
    /// not check x against the width, so x = w reads the first pixel of the next row.
    /// </summary>
    private static (SoftwareRenderer r, Func<int, int, (byte, byte, byte)> at) Paint(int w, int h, Action<SoftwareRenderer> draw)
    {
        var r = new SoftwareRenderer(new HeadlessBackend(w, h));
        r.BeginFrame(Color.Black);
        draw(r);
        var px = r.Paint(w, h);
        return (r, (x, y) => (px[(y * w + x) * 4], px[(y * w + x) * 4 + 1], px[(y * w + x) * 4 + 2]));
    }

    private static int Count(int w, int h, Func<int, int, (byte, byte, byte)> at, Func<(byte r, byte g, byte b), bool> match)
    {
        var n = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (match(at(x, y))) n++;
        return n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mirrored: corners given the other way round
    public void AQuadCoversThePixelsWhoseCentresItHolds(bool mirrored)
    {
        var (_, at) = Paint(40, 40, r =>
        {
            if (mirrored) r.DrawQuad(null, new(30, 5), new(10, 5), new(10, 15), new(30, 15), Whole, new Color(1, 0, 0));
            else r.DrawQuad(null, new(10, 5), new(30, 5), new(30, 15), new(10, 15), Whole, new Color(1, 0, 0));
        });

        // Centres lie at half pixels, so x from 10 to 30 holds columns 10 to 29 and y from 5 to 15
        // holds rows 5 to 14: 20 × 10 = 200. The mirrored corners must give the same count, so
        // winding must not matter.
        Assert.Equal(200, Count(40, 40, at, p => p.r == 255));
        Assert.Equal(((byte)255, (byte)0, (byte)0), at(10, 5));
        // The centre (30.5, 15.5) is outside, while (10.5, 5.5) above is inside: the far edges do
        // not belong to the quad.
        Assert.Equal(((byte)0, (byte)0, (byte)0), at(30, 15));
    }

    [Fact]
    public void ARotatedQuadKeepsItsAreaAndAlphaBlends()
    {
        var c = new Vector2(50, 50);
        // 0.6 and 0.8 serve as cosine and sine; 0.36 + 0.64 = 1, so the turn keeps lengths and the
        // area stays comparable.
        Vector2 Rot(float x, float y) => c + new Vector2(x * 0.6f - y * 0.8f, x * 0.8f + y * 0.6f);
        var (_, at) = Paint(100, 100, r =>
        {
            r.DrawQuad(null, Rot(-20, -10), Rot(20, -10), Rot(20, 10), Rot(-20, 10), Whole, new Color(1, 1, 1, 0.5f));
        });

        Assert.InRange(Count(100, 100, at, p => p.r > 0), 780, 820); // 40 × 20
        // Half of white over black is 127.5, expected as 128. A pixel blended twice would come to
        // about 191, so this also catches the quad painting its middle more than once.
        Assert.Equal(((byte)128, (byte)128, (byte)128), at(50, 50));
    }

    [Fact]
    public void NestedClipsIntersectAndPoppingRestoresTheOuterOne()
    {
        var (_, at) = Paint(100, 100, r =>
        {
            r.PushClip(new Rect(0, 0, 50, 50));
            r.PushClip(new Rect(25, 25, 75, 75));
            r.DrawQuad(null, new(0, 0), new(100, 0), new(100, 100), new(0, 100), Whole, new Color(1, 0, 0));
            r.PopClip();
            r.DrawQuad(null, new(0, 0), new(100, 0), new(100, 10), new(0, 10), Whole, new Color(0, 1, 0));
            r.PopClip();
            r.DrawQuad(null, new(0, 90), new(100, 90), new(100, 100), new(0, 100), Whole, new Color(0, 0, 1));
        });

        // The two clips share x and y from 25 to 50, hence 25 × 25 = 625 red pixels. The later
        // quads lie in rows 0 to 9 and 90 to 99, so they paint over none of them.
        Assert.Equal(625, Count(100, 100, at, p => p.r == 255));
        // With only the outer clip left, the green strip is cut to 50 × 10. Had the inner clip
        // stayed, nothing of it would show, as that clip starts at row 25.
        Assert.Equal(500, Count(100, 100, at, p => p.g == 255));
        Assert.Equal(1000, Count(100, 100, at, p => p.b == 255));
    }

    [Fact]
    public void GlyphsSitOnTheirBaselineAtTheirEmSize()
    {
        if (FontFiles.PathFor(FontStyle.Regular) == null) return; // no fonts on this machine: nothing to paint
        const int baseline = 60;
        var (_, at) = Paint(120, 100, r =>
        {
            r.DrawGlyph(FontStyle.Regular, 'H', new Vector2(10, baseline), 40, Color.White);
            r.DrawGlyph(FontStyle.Regular, 'g', new Vector2(60, baseline), 40, Color.White);
        });

        // Both helpers give -1 when no pixel in the columns is bright enough, and the checks below
        // then fail. The threshold of 128 skips faint edge pixels; columns 0 to 54 hold the H and
        // 55 to 119 the g.
        int Top(int x0, int x1) { for (var y = 0; y < 100; y++) for (var x = x0; x < x1; x++) if (at(x, y).Item1 > 128) return y; return -1; }
        int Bottom(int x0, int x1) { for (var y = 99; y >= 0; y--) for (var x = x0; x < x1; x++) if (at(x, y).Item1 > 128) return y; return -1; }

        // DejaVu's capitals are 0.729 em tall: 29 pixels at 40, ending on the row above the baseline.
        Assert.Equal(baseline - 1, Bottom(0, 55));
        Assert.InRange(baseline - Top(0, 55), 28, 30);
        Assert.True(Bottom(55, 120) > baseline + 5, "the descender of g goes below the baseline");
    }

    public static TheoryData<string, Action<SoftwareRenderer>> NotFinite => new()
    {
        { "NaN corner", r => r.DrawQuad(null, new(float.NaN, 5), new(30, 5), new(30, 15), new(10, 15), Whole, Color.White) },
        { "infinite corner", r => r.DrawQuad(null, new(10, 5), new(float.PositiveInfinity, 5), new(30, 15), new(10, 15), Whole, Color.White) },
        { "NaN glyph origin", r => r.DrawGlyph(FontStyle.Regular, 'W', new(float.NaN, 20), 20, Color.White) },
        { "NaN glyph size", r => r.DrawGlyph(FontStyle.Regular, 'W', new(5, 20), float.NaN, Color.White) },
        { "infinite glyph size", r => r.DrawGlyph(FontStyle.Regular, 'W', new(5, 20), float.PositiveInfinity, Color.White) },
        { "NaN clip", r => { r.PushClip(new Rect(float.NaN, 0, 10, 10)); r.DrawQuad(null, new(10, 5), new(30, 5), new(30, 15), new(10, 15), Whole, Color.White); r.PopClip(); } },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void GeometryThatIsNotFiniteDrawsNothingAndNeverThrows(string label, Action<SoftwareRenderer> draw)
    {
        // The label only names the case in the test results.
        _ = label;
        var (_, at) = Paint(40, 40, draw);
        Assert.Equal(0, Count(40, 40, at, p => p != (0, 0, 0)));
    }

    [Fact]
    public void AGlyphIsNeverRasterisedLargerThanTheWindow()
    {
        // An em of 300,000 pixels would take gigabytes; it is drawn at the window's size instead.
        // This thread's allocations only: tests running beside it allocate too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter adds up what was allocated, not what is still alive, so a collection in
        // between cannot hide a large buffer. The painted frame itself needs only 60 * 80 * 4 =
        // 19,200 bytes.
        var (_, at) = Paint(60, 80, r => r.DrawGlyph(FontStyle.Regular, 'W', new(0, 70), 300_000, Color.White));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
        // Without this check, a renderer that skipped the glyph would pass the memory limit too.
        Assert.True(Count(60, 80, at, p => p != (0, 0, 0)) > 0, "the glyph is drawn");
    }
}
