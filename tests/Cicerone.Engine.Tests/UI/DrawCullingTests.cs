/*
 * Checks which graphics the draw pass reaches by counting Draw calls on probes, or recorded glyphs
 * for text. List builds a scrolled column under a mask, and Reached clears the counts, runs one
 * frame and returns the indices that were drawn. The remaining cases guard against skipping too
 * much: content may leave its parent's rectangle, overflow its own, or come into view because an
 * ancestor changed.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

/// <summary>The draw pass skips subtrees that are off screen or clipped away, and only those.</summary>
public class DrawCullingTests
{
    /// <summary>Counts how often the draw pass reaches it.</summary>
    private sealed class DrawProbe : Graphic
    {
        public int Reached;
        public override void Draw(in UiDrawContext context) => Reached++;
    }

    /// <summary>A clipped view 1000 high over a column of 20 rows of 200, each row holding a probe.</summary>
    private static (UiFixture f, Node content, DrawProbe[] probes) List()
    {
        var f = new UiFixture();
        var view = f.Add("view", rect: UiFixture.At(0, 400, 1080, 1000), components: new Mask());
        // Hung from the view's top edge with its pivot there, so a positive y scrolls the column
        // up and row i starts 200 * i below the top.
        var content = f.Add("content", view, r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, 4000); });
        var probes = new DrawProbe[20];
        for (var i = 0; i < probes.Length; i++)
        {
            var row = f.Add("row" + i, content, r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, 200); r.AnchoredPosition = new Vector2(0, -200 * i); });
            f.Add("probe", row, r => r.Stretch(), probes[i] = new DrawProbe());
        }
        f.Frame();
        return (f, content, probes);
    }

    private static int[] Reached(UiFixture f, DrawProbe[] probes)
    {
        // Earlier frames have counted too, so without this reset a row once visible would still be
        // reported.
        foreach (var p in probes) p.Reached = 0;
        f.Frame();
        return probes.Select((p, i) => (p, i)).Where(x => x.p.Reached > 0).Select(x => x.i).ToArray();
    }

    [Fact]
    public void RowsOfAListOutsideItsViewAreNotVisitedAndRowsScrolledInAre()
    {
        var (f, content, probes) = List();
        Assert.Equal(Enumerable.Range(0, 6), Reached(f, probes)); // rows 0-4 fill the view, row 5 touches its edge

        // The view now covers 2100 to 3100 of the column: row 10 (2000 to 2200) is cut at the top
        // and row 15 (3000 to 3200) at the bottom.
        content.Rect!.AnchoredPosition = new Vector2(0, 2100);
        Assert.Equal(Enumerable.Range(10, 6), Reached(f, probes));
    }

    [Fact]
    public void AChildReachingOutOfItsParentIntoViewIsStillDrawn()
    {
        var (f, _, probes) = List();
        // Row 12 lies below the view; its probe is moved up into the view, outside the row.
        var probe = probes[12].Node;
        probe.Rect!.AnchorMin = probe.Rect.AnchorMax = new Vector2(0.5f, 1);
        probe.Rect.SizeDelta = new Vector2(100, 100);
        // Row 12 starts 2400 down; 2100 up from there is 300 down, well inside the 1000-high view.
        // Testing the row's own rectangle alone would lose the probe.
        probe.Rect.AnchoredPosition = new Vector2(0, 12 * 200 - 300);
        Assert.Contains(12, Reached(f, probes));
    }

    [Fact]
    public void ATextOverflowingItsRectangleIntoViewIsDrawn()
    {
        var f = new UiFixture(record: true);
        var holder = f.Add("holder", rect: UiFixture.At(0, -100, 1080, 50));
        // The label's rectangle ends at -50, below the window, but bottom-aligned lines of size 60
        // stack upwards from -100 and pass 0.
        f.Add("label", holder, rect: UiFixture.At(0, 0, 1080, 50), components: new Text { text = "First line\nSecond line\nThird line\nFourth line", alignment = TextAnchor.LowerLeft, fontSize = 60 });
        f.Frame();
        Assert.True(f.Recorder!.Glyphs.Count > 0, "the lines above the bottom edge are drawn");
    }

    [Fact]
    public void AParentGrownIntoViewBringsItsStretchedChildrenAlong()
    {
        var f = new UiFixture();
        var panel = f.Add("panel", rect: UiFixture.At(0, -600, 1080, 500));
        var inner = f.Add("inner", panel, r => r.Stretch());
        var probe = new DrawProbe();
        f.Add("probe", inner, r => r.Stretch(), probe);
        f.Frame();
        Assert.Equal(0, probe.Reached);

        // Only the panel is touched. The probe two levels down stretches with it, so bounds kept
        // from the first frame must not decide here.
        panel.Rect!.SizeDelta = new Vector2(1080, 1000);
        f.Frame();
        Assert.Equal(1, probe.Reached);
    }

    [Fact]
    public void AHiddenChildShownAgainIsDrawn()
    {
        var (f, _, probes) = List();
        probes[1].Node.Parent!.SetActive(false);
        Assert.DoesNotContain(1, Reached(f, probes));
        probes[1].Node.Parent!.SetActive(true);
        Assert.Contains(1, Reached(f, probes));
    }
}
