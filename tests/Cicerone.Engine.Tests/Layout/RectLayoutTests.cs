/*
 * Checks how a canvas fits its window and how anchors, pivots and offsets place nodes inside it.
 * Each test changes nodes or the window size, runs Frame, and compares WorldRect, in window pixels
 * with y up, or sizes in canvas units. The default fixture window is 540 × 960 at scale 0.5, so
 * expected window numbers are half the canvas ones. AssertRect does the comparing here and for the
 * layout group tests.
 */
using System.Numerics;
using Cicerone.Engine.Tests.UI;

namespace Cicerone.Engine.Tests.Layout;

public class RectLayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the canvas size is the window divided
    /// by it. For 1920 × 1080 that is min(1.78, 0.5625), giving a width of 1920 / 0.5625 = 3413.33.
    /// </summary>
    [Theory]
    // window w, h → scale, canvas w, h
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)] // landscape: the reference height fits, the width grows
    [InlineData(540, 1200, 0.5f, 1080, 2400)]          // a taller window grows the canvas upward
    public void CanvasFitsTheReferenceIntoTheWindowAndCoversIt(int w, int h, float scale, float cw, float ch)
    {
        var f = new UiFixture(w, h);
        f.Frame();
        var canvas = f.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(cw, f.Canvas.Rect!.Size.X, 2);
        Assert.Equal(ch, f.Canvas.Rect.Size.Y, 2);
        AssertRect(new Rect(0, 0, w, h), f.Canvas.Rect.WorldRect);
    }

    /// <summary>
    /// sizeDelta is added to the span between the anchors, so it is the whole size where the
    /// anchors coincide. In the stretched row the width is 1080 - 80 = 1000 and the left edge 40,
    /// halved to 500 and 20. In the last row the height is a quarter of 1920 and the top sits at
    /// 1920 - 100 = 1820, so the bottom is 1340, or 670 in the window.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → window rect (x, y lower-left; y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(220, 455, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(100, 100), new Rect(0, 910, 50, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new Rect(485, 5, 50, 25) },
        // stretched across the width, 200 high, centred vertically, 40 in from each side
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-80, 200), new Rect(20, 430, 500, 100) },
        // the top quarter, pivot at its top, moved down by 100
        { new(0, 0.75f), new(1, 1), new(0.5f, 1), new(0, -100), Vector2.Zero, new Rect(0, 670, 540, 240) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void AnchorsPivotAndOffsetsPlaceAChildOfTheCanvas(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var f = new UiFixture();
        var n = f.Add("n", rect: r => { r.AnchorMin = aMin; r.AnchorMax = aMax; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size; });
        f.Frame();
        AssertRect(expected, n.Rect!.WorldRect);
    }

    [Fact]
    public void OffsetsOfAStretchedChildAreInsetsAndNest()
    {
        var f = new UiFixture();
        // Insets from the right and top are negative in OffsetMax, so the size is 1080 - 10 - 30 =
        // 1040 by 1920 - 20 - 40 = 1860.
        var outer = f.Add("outer", rect: r => { r.Stretch(); r.OffsetMin = new Vector2(10, 20); r.OffsetMax = new Vector2(-30, -40); });
        var inner = f.Add("inner", outer, r => { r.AnchorMin = new Vector2(0.5f, 0); r.AnchorMax = new Vector2(1, 0.5f); r.OffsetMin = Vector2.Zero; r.OffsetMax = Vector2.Zero; });
        f.Frame();
        // outer: reference x 10..1050, y 20..1880
        AssertRect(new Rect(5, 10, 520, 930), outer.Rect!.WorldRect);
        Assert.Equal(new Vector2(1040, 1860), outer.Rect.Size);
        // inner: right half, lower half of outer: x 530..1050, y 20..950
        AssertRect(new Rect(265, 10, 260, 465), inner.Rect!.WorldRect);
        Assert.Equal(new Vector2(10, 20), outer.Rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), outer.Rect.OffsetMax);
    }

    [Fact]
    public void AResizedWindowRefitsTheCanvasOnTheNextFrame()
    {
        var f = new UiFixture();
        // Pinned to the top-right corner, the node depends on both canvas dimensions, so a refit
        // missed on either axis would show.
        var n = f.Add("n", rect: r => { r.AnchorMin = new Vector2(1, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(1, 1); r.SizeDelta = new Vector2(100, 100); });
        f.Frame();
        AssertRect(new Rect(490, 910, 50, 50), n.Rect!.WorldRect);

        f.Backend.Size = new Vector2(1080, 1920);
        f.Frame();
        AssertRect(new Rect(980, 1820, 100, 100), n.Rect.WorldRect);

        f.Backend.Size = new Vector2(1920, 1080); // turned to landscape: canvas 3413 wide, scale 0.5625
        f.Frame();
        AssertRect(new Rect(1920 - 56.25f, 1080 - 56.25f, 56.25f, 56.25f), n.Rect.WorldRect);
    }

    [Fact]
    public void LayoutSettlesASteadyFrameLeavesNothingDirty()
    {
        var f = new UiFixture();
        var group = f.Add("list", rect: UiFixture.At(0, 0, 600, 0), components: new VerticalLayoutGroup { spacing = 10 });
        group.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        // A row's height follows from its wrapped text, and the group's height from its rows; all
        // of it has to settle within one Frame.
        for (var i = 0; i < 3; i++) f.Add("row" + i, group, components: new Text { text = "Row " + i + " with a text long enough to wrap once or twice in six hundred units" });
        f.Frame();
        Assert.False(f.World.LayoutDirty);
        var before = group.Rect!.Size;
        // An unchanged frame must neither mark the layout dirty nor let the size creep.
        f.Frame();
        Assert.False(f.World.LayoutDirty);
        Assert.Equal(before, group.Rect.Size);
    }

    /// <summary>
    /// Compares field by field, rounded to the given number of decimals, so a failure shows which
    /// value is off. Both rects must use the same origin and y direction, as nothing is converted
    /// here.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int precision = 2)
    {
        Assert.Equal(expected.x, actual.x, precision);
        Assert.Equal(expected.y, actual.y, precision);
        Assert.Equal(expected.width, actual.width, precision);
        Assert.Equal(expected.height, actual.height, precision);
    }
}
