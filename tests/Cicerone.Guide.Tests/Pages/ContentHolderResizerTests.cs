/*
 * Builds a small scroll view by hand and checks how the resizer sets its holder's height, logs its
 * sums and scrolls to the top. Holder returns the resizer with its frame counter already at the
 * limit, so a test either calls Resize itself or sets the counter back to watch the automatic
 * runs.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

[Collection(ProcessWideState.Name)]
public class ContentHolderResizerTests
{
    /// <summary>A vertical scroll view whose content holder has children of the given heights, scrolled to the bottom.</summary>
    private static (ContentHolderResizer resizer, ScrollRect scroll) Holder(GuideHarness g, params float[] heights)
    {
        var canvas = g.World.CreateNode("TestCanvas");
        canvas.AddComponent<Canvas>();
        var view = g.World.CreateNode("view");
        view.SetParent(canvas, worldPositionStays: false);
        view.Rect!.SizeDelta = new Vector2(400, 200);
        var holder = g.World.CreateNode("holder");
        holder.SetParent(view, worldPositionStays: false);
        // Stretched across the view and fixed to its top edge, so SizeDelta.Y is the real height
        // and an X of 0 means the full width of the view.
        holder.Rect!.AnchorMin = new Vector2(0, 1);
        holder.Rect.AnchorMax = new Vector2(1, 1);
        holder.Rect.Pivot = new Vector2(0.5f, 1);
        holder.Rect.SizeDelta = new Vector2(0, 900);
        for (var i = 0; i < heights.Length; i++)
        {
            var child = g.World.CreateNode("part" + i);
            child.SetParent(holder, worldPositionStays: false);
            child.Rect!.SizeDelta = new Vector2(380, heights[i]);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = holder;
        // Zero is the bottom, so a later vertical position of 1 proves that the resizer scrolled.
        // The content has to be assigned first.
        scroll.normalizedPosition = new Vector2(0, 0);
        var resizer = holder.AddComponent<ContentHolderResizer>();
        resizer.done = 10; // tests call Resize themselves
        return (resizer, scroll);
    }

    /// <summary>
    /// The children add up to 700, but the expected height is 520 with a divider of 1 and half of
    /// that, 260, with 2.
    /// </summary>
    [Theory]
    [InlineData(1, 520f)]
    [InlineData(2, 260f)]
    public void TheHolderTakesTheHeightOfItsChildrenAndScrollsToTheTop(int divider, float expected)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (resizer, scroll) = Holder(g, 300, 250, 120, 30);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        resizer.divider = divider;
        // Cleared after the setup, because the whole log is compared line by line and in order.
        g.Log.Clear();

        resizer.Resize();

        Assert.Equal(expected, resizer.Rect!.SizeDelta.Y);
        Assert.Equal(0, resizer.Rect.SizeDelta.X);
        Assert.Equal(new[]
        {
            "part0 > 380x300", "part1 > 380x250", "part2 > 380x120", "part3 > 380x30",
            "Suma: 700", "Stari: 900", "Novi: " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, g.Log.Lines);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ItResizesOnTheFirstTenFrameTicksOnly()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (resizer, _) = Holder(g, 100);
        // No frame has run since Holder set the counter to 10, so all ten automatic runs are still
        // to come. Fifteen frames then show that they stop at ten.
        resizer.done = 0;
        g.Log.Clear();
        g.Frames(15);
        Assert.Equal(10, g.Log.Count("Suma: 100"));
        Assert.Equal(10, resizer.done);
    }

    [Fact]
    public void ADividerOfZeroLeavesTheHeight()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var (resizer, scroll) = Holder(g, 300, 250);
        // Zero must not reach a division: the height stays at the starting 900, yet the view still
        // scrolls to the top.
        resizer.divider = 0;
        resizer.Resize();
        Assert.Equal(900, resizer.Rect!.SizeDelta.Y);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
    }
}
