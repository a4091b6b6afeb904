using Cicerone.Engine.Raylib;

namespace Cicerone.Guide.Tests.Window;

/// <summary>How the window's glyph atlas places glyphs as they are first drawn.</summary>
public sealed class ShelfPackerTests
{
    // (width, height) of each box, and where each must go: (page, x, y).
    public static TheoryData<(int w, int h)[], (int page, int x, int y)[]> Layouts => new()
    {
        // Along a shelf, then below the tallest box of the full row.
        { [(40, 20), (40, 30), (40, 10)], [(0, 0, 0), (0, 40, 0), (0, 0, 30)] },
        // A full page goes on to the next; the box that did not fit starts it.
        { [(100, 50), (100, 50), (100, 10)], [(0, 0, 0), (0, 0, 50), (1, 0, 0)] },
        // A box exactly as wide as the page fills its row.
        { [(100, 10), (1, 1)], [(0, 0, 0), (0, 0, 10)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void BoxesGoAlongShelvesThenBelowThenOnANewPage((int w, int h)[] boxes, (int page, int x, int y)[] expected)
    {
        var packer = new ShelfPacker(100);
        var placed = boxes.Select(b => packer.Place(b.w, b.h)).Select(p => (p.Page, p.X, p.Y)).ToArray();
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void ABoxLargerThanAPageGetsAPageOfItsOwnAndTheNextBoxGoesBesideIt()
    {
        var packer = new ShelfPacker(64);
        var small = packer.Place(10, 10);
        var wide = packer.Place(200, 30);
        var after = packer.Place(10, 10);
        Assert.Equal((0, 64, true), (small.Page, small.PageSize, small.BeginsPage));
        Assert.Equal((1, 256, true, 0, 0), (wide.Page, wide.PageSize, wide.BeginsPage, wide.X, wide.Y));
        Assert.Equal((1, 200, 0, false), (after.Page, after.X, after.Y, after.BeginsPage));
    }

    [Fact]
    public void ManyBoxesOfMixedSizesNeverOverlapAndStayInsideTheirPages()
    {
        var random = new Random(23);
        var packer = new ShelfPacker(256);
        var placed = new List<(ShelfPlace at, int w, int h)>();
        for (var i = 0; i < 2000; i++)
        {
            var (w, h) = (random.Next(1, 90), random.Next(1, 110));
            placed.Add((packer.Place(w, h), w, h));
        }
        Assert.True(placed[^1].at.Page > 3, "the boxes should fill several pages");
        Assert.All(placed, p => Assert.True(p.at.X >= 0 && p.at.Y >= 0 && p.at.X + p.w <= p.at.PageSize && p.at.Y + p.h <= p.at.PageSize,
            $"box {p.w}x{p.h} at ({p.at.X}, {p.at.Y}) leaves its page of {p.at.PageSize}"));
        foreach (var page in placed.GroupBy(p => p.at.Page))
        {
            var boxes = page.ToArray();
            for (var a = 0; a < boxes.Length; a++)
                for (var b = a + 1; b < boxes.Length; b++)
                {
                    var (p, q) = (boxes[a], boxes[b]);
                    var apart = p.at.X + p.w <= q.at.X || q.at.X + q.w <= p.at.X || p.at.Y + p.h <= q.at.Y || q.at.Y + q.h <= p.at.Y;
                    Assert.True(apart, $"page {page.Key}: {p.w}x{p.h} at ({p.at.X}, {p.at.Y}) overlaps {q.w}x{q.h} at ({q.at.X}, {q.at.Y})");
                }
        }
    }
}
