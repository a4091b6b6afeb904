/*
 * Compares the places of nodes on the demo's main page to show that the toast, the audio bar and
 * the caption box hide nothing the visitor needs. Each test brings an overlay up by the back key
 * or by tapping a bar slot, then intersects world rectangles. Two of them overlap only when the
 * intersection has both width and height, so touching edges pass. The last test looks at the icons
 * of the bars instead.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>What the demo's bars and the exit toast look like where a page does not fill them.</summary>
[Collection(ProcessWideState.Name)]
public class BarsAndToastPlacementTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void TheExitToastStandsAboveTheFooterAndHidesNoCaptionOnShow(int width, int height)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Backend.Size = new System.Numerics.Vector2(width, height);
        g.Back();
        var toast = g.Find("Toast").Rect!.WorldRect;
        var footer = g.Find("footer").Rect!.WorldRect;
        var body = g.Find("body").Rect!.WorldRect;
        // World y grows upwards, so the toast's lower edge must lie higher than the footer's upper
        // edge.
        Assert.True(toast.yMin > footer.yMax, "the toast stands above the footer, with a margin");
        // A row that the page's edge cuts can be scrolled into view; every caption wholly on show stays readable.
        foreach (var caption in g.World.FindAll("Tile").Select(t => t.GetChild(0).Rect!.WorldRect))
        {
            var shown = caption.Intersect(body);
            // Intersecting with the body shrinks a caption that is cut off: one 40 high with 25 in
            // view comes out 25 high and is skipped.
            if (shown.width < caption.width || shown.height < caption.height) continue;
            var covered = toast.Intersect(caption);
            Assert.False(covered.width > 0 && covered.height > 0, $"the toast covers a caption at {caption}");
        }
    }

    /// <summary>
    /// The overlay's name also decides how it is raised: the toast by the back key, the other two
    /// by starting the narration.
    /// </summary>
    [Theory]
    [InlineData("Toast", 540, 960)]
    [InlineData("Toast", 960, 540)]
    [InlineData("AudioControl", 540, 960)]
    [InlineData("captionBox", 540, 960)]
    public void ScrolledToItsEndMainShowsItsLastRowClearOfWhatLiesOverTheBodysBottom(string overlay, int width, int height)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Backend.Size = new System.Numerics.Vector2(width, height);
        g.Frames(2);
        if (overlay == "Toast") g.Back();
        else
        {
            g.Tap("slot1");
            g.Seconds(1); // the first caption of the narration is due
        }
        // 0 is the lower end of the scroll range. It is set after the overlay is up, since the
        // last row must be clear with the overlay on show.
        g.Find("scroll").GetComponent<ScrollRect>()!.verticalNormalizedPosition = 0;
        g.Frames(2);

        var cover = g.Find(overlay).Rect!.WorldRect;
        var body = g.Find("body").Rect!.WorldRect;
        var tiles = g.World.FindAll("Tile").ToList();
        // The last two tiles make up the bottom row.
        foreach (var tile in tiles.TakeLast(2))
        {
            var rect = tile.Rect!.WorldRect;
            // A rectangle that comes out of the intersection unchanged lies wholly inside the
            // body.
            Assert.Equal(rect, rect.Intersect(body));
            var covered = cover.Intersect(rect);
            Assert.False(covered.width > 0 && covered.height > 0, $"{overlay} at {cover} covers the tile at {rect}");
        }
    }

    [Fact]
    public void WithANarrationPlayingTheExitToastStandsAboveItsBarAndIsDrawnOverIt()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap("slot1");
        g.Seconds(1);
        // Raises the exit toast while the narration's bar is still there.
        g.Tap("slot4");

        var toast = g.Find("Toast");
        var bar = g.Find("AudioControl");
        var covered = toast.Rect!.WorldRect.Intersect(bar.Rect!.WorldRect);
        Assert.False(covered.width > 0 && covered.height > 0, $"the bar at {bar.Rect.WorldRect} covers the toast at {toast.Rect.WorldRect}");
        // Later siblings are drawn over earlier ones.
        Assert.True(toast.SiblingIndex > bar.SiblingIndex, "drawn after the bar and its caption line");

        // Without the bar it is back in its own place, above the footer.
        g.Seconds(3.5);
        g.Tap("slot1");
        g.Frames(2);
        Assert.False(LoadData.audioControl.Exists());
        g.Tap("slot4");
        Assert.Equal(14f, toast.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void BarIconsOfUnusedSlotsDrawNothing()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        foreach (var bar in new[] { "header", "footer" })
            foreach (var slot in g.Find(bar).Children.Where(c => c.ChildCount > 0 && c.GetChild(0).GetComponent<UiImage>() != null))
                Assert.Equal(NoSpriteLook.Nothing, slot.GetChild(0).GetComponent<UiImage>()!.noSprite);
    }
}
