/*
 * Checks which layout groups are arranged again after a change, and that changes made during a
 * pass are not lost. CountingColumn counts its own arrangements and can run a callback in the
 * middle of one; TwoCanvases sets up two separate canvases whose counts can be told apart. A test
 * lets one frame settle the layout, makes a change, and then either runs one more frame or reads
 * the rectangles at once. The last two tests run no second frame: there the new positions must be
 * right as soon as they are read.
 */
using System.Numerics;
using Cicerone.Engine.Tests.UI;

namespace Cicerone.Engine.Tests.Layout;

/// <summary>The layout pass lays out only what changed, and nothing marked while it runs is lost.</summary>
public class LayoutDirtinessTests
{
    /// <summary>A column that counts how often it arranges its children.</summary>
    private sealed class CountingColumn : HorizontalOrVerticalLayoutGroup
    {
        public int Arranged;
        public Action? OnArrange;
        protected override bool IsVertical => true;

        public override void SetLayout(int axis)
        {
            // SetLayout gets the axis as an argument, so counting only axis 1 counts an
            // arrangement once and not once per axis. The callback runs before the base call, so
            // what it changes happens while the layout pass is under way.
            if (axis == 1) { Arranged++; OnArrange?.Invoke(); }
            base.SetLayout(axis);
        }
    }

    /// <summary>A page canvas (bars, a map whose layer pans) and a second canvas (a narration bar with a time text).</summary>
    private sealed class TwoCanvases
    {
        public readonly UiFixture F = new();
        public readonly CountingColumn Bars = new() { childForceExpandHeight = false };
        public readonly CountingColumn Narration = new() { childForceExpandHeight = false };
        public readonly Node Layer, Marker, Overlay;
        public readonly Text BarLabel = new() { text = "Back" };
        public readonly Text Time = new() { text = "00:00" };

        public TwoCanvases()
        {
            var bars = F.Add("bars", rect: UiFixture.At(0, 1700, 1080, 220), components: Bars);
            F.Add("label", bars, components: BarLabel);
            var map = F.Add("map", rect: UiFixture.At(0, 300, 1080, 1400), components: new Mask());
            Layer = F.Add("layer", map, rect: UiFixture.At(0, 0, 2048, 2048));
            Marker = F.Add("marker", Layer, rect: UiFixture.At(100, 100, 40, 60));

            Overlay = F.World.CreateNode("Overlay");
            Overlay.AddComponent(new Canvas { sortOrder = 1 });
            var bar = F.Add("narration", Overlay, rect: UiFixture.At(0, 0, 1080, 200), components: Narration);
            F.Add("time", bar, components: Time);
            // The first frame arranges everything that is new. The counts are reset after it, so a
            // test sees only what its own change causes.
            F.Frame();
            Bars.Arranged = Narration.Arranged = 0;
        }
    }

    /// <summary>
    /// The keys must match the names in the test's rows; an unknown name throws when it is looked
    /// up. The layer and its marker sit under a plain mask and in no layout group, so even a marker
    /// that grows causes no arranging.
    /// </summary>
    private static readonly Dictionary<string, Action<TwoCanvases>> changes = new()
    {
        ["nothing"] = _ => { },
        ["the map's layer pans"] = t => t.Layer.Rect!.AnchoredPosition += new Vector2(7, -3),
        ["a marker on the map moves"] = t => t.Marker.Rect!.AnchoredPosition += new Vector2(1, 1),
        ["a marker grows"] = t => t.Marker.Rect!.SizeDelta += new Vector2(10, 10),
        ["the narration's time text"] = t => t.Time.text = "00:01",
        ["a label in the bars"] = t => t.BarLabel.text = "Back to the list",
        ["the narration bar hides"] = t => t.Overlay.GetChild(0).SetActive(false),
        ["the window turns"] = t => t.F.Backend.Size = new Vector2(960, 540),
        ["a pass over everything is asked for"] = t => t.F.World.LayoutDirty = true,
    };

    [Theory]
    // what changes, then how often the page's bars and the narration bar are arranged again
    [InlineData("nothing", 0, 0)]
    [InlineData("the map's layer pans", 0, 0)]
    [InlineData("a marker on the map moves", 0, 0)]
    [InlineData("a marker grows", 0, 0)]
    [InlineData("the narration's time text", 0, 1)]
    [InlineData("a label in the bars", 1, 0)]
    [InlineData("the narration bar hides", 0, 0)]
    [InlineData("the window turns", 1, 1)]
    [InlineData("a pass over everything is asked for", 1, 1)]
    public void AChangeLaysOutOnlyTheGroupsAroundIt(string change, int bars, int narration)
    {
        var t = new TwoCanvases();
        changes[change](t);
        t.F.Frame();
        // Compared by hand rather than with Equal, so that the message can name the change and the
        // group.
        Assert.True(bars == t.Bars.Arranged, $"{change}: bars arranged {t.Bars.Arranged} times");
        Assert.True(narration == t.Narration.Arranged, $"{change}: narration bar arranged {t.Narration.Arranged} times");
        // The flag must be down after one frame even where the change itself raised it; otherwise
        // each later frame would lay out everything again.
        Assert.False(t.F.World.LayoutDirty);
    }

    [Fact]
    public void ATextChangeInAGroupStillMovesItsSiblings()
    {
        var t = new TwoCanvases();
        var second = t.F.Add("second", t.BarLabel.Node.Parent, components: new Text { text = "Map" });
        // Settles the added label first, so that the position noted next is the one under a
        // one-line text.
        t.F.Frame();
        var before = second.Rect!.LocalPosition.Y;
        t.BarLabel.text = "Back to the list of rooms, which wraps onto a second line in this bar";
        t.F.Frame();
        // Local Y grows upwards, so further down means a smaller value.
        Assert.True(second.Rect.LocalPosition.Y < before, "the second label moved down under the taller first one");
    }

    [Fact]
    public void AChangeMadeWhileTheLayoutRunsIsLaidOutInTheSameFrame()
    {
        // The narration bar's canvas is laid out after the page's; the page's bars change the first
        // canvas's text while they are arranged, after that canvas is done.
        var f = new UiFixture();
        var early = f.Add("early", rect: UiFixture.At(0, 0, 1080, 200));
        var text = new Text { text = "short", horizontalOverflow = HorizontalWrapMode.Overflow };
        var label = f.Add("label", early, rect: UiFixture.At(0, 0, 10, 50), components: text);
        // The fitter ties the label's width to its text's preferred width, which makes a missed
        // layout visible as a width that is too small.
        label.AddComponent(new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize });
        var late = f.World.CreateNode("Late");
        late.AddComponent<Canvas>();
        var marking = new CountingColumn();
        f.Add("bars", late, rect: UiFixture.At(0, 0, 500, 500), components: marking);
        f.Frame();
        var shortWidth = label.Rect!.Size.X;

        // Set only after the first frame, so that the short text's width could be measured
        // undisturbed.
        marking.OnArrange = () => text.text = "a much longer text than before";
        // Nothing in the late canvas has changed, so without this its column would not be arranged
        // and the callback would not run.
        f.World.LayoutDirty = true;
        f.Frame();

        Assert.True(label.Rect.Size.X > shortWidth * 2, $"width {label.Rect.Size.X} follows the new text");
        Assert.Equal(text.PreferredWidth, label.Rect.Size.X, 2);
    }

    [Fact]
    public void ALayoutThatKeepsChangingItselfEndsTheFrameAndGoesOnNextFrame()
    {
        var f = new UiFixture();
        var text = new Text { text = "0" };
        var column = new CountingColumn();
        var g = f.Add("g", rect: UiFixture.At(0, 0, 500, 500), components: column);
        f.Add("t", g, components: text);
        f.Frame();
        // Every arrangement lengthens a text inside the same column, which marks the column again,
        // so this layout can never settle.
        column.OnArrange = () => text.text += "0";
        column.Arranged = 0;
        f.World.LayoutDirty = true;

        f.Frame();

        // One arrangement per round, up to the limit: the frame ends instead of looping for ever.
        Assert.Equal(LayoutSystem.MaxRounds, column.Arranged);
        Assert.True(f.World.LayoutDirty, "what is still marked waits for the next frame");
    }

    [Fact]
    public void ANodeGivenANewParentIsPlacedUnderItAtOnce()
    {
        var f = new UiFixture();
        var left = f.Add("left", rect: UiFixture.At(0, 0, 100, 100));
        var right = f.Add("right", rect: UiFixture.At(500, 0, 100, 100));
        var child = f.Add("child", left, rect: UiFixture.At(10, 10, 20, 20));
        f.Frame();
        // World rectangles are at half the scale of layout units here, so the child at 10 has a
        // world x of 5, and dividing by 0.5 gives back 10.
        Assert.Equal(10, child.Rect!.WorldRect.x / 0.5f, 2);

        child.SetParent(right, worldPositionStays: false);

        // The child keeps its own offset of 10 under the new parent at 500, which gives 510. No
        // frame runs in between, so the new place must not wait for the layout pass.
        Assert.Equal(510, child.Rect.WorldRect.x / 0.5f, 2);
    }

    [Fact]
    public void MovingOrResizingANodeMovesItsSubtreeAndLeavesItsSiblings()
    {
        var f = new UiFixture();
        var a = f.Add("a", rect: UiFixture.At(0, 0, 200, 200));
        var inner = f.Add("inner", a, rect: r => r.Stretch());
        var b = f.Add("b", rect: UiFixture.At(400, 0, 200, 200));
        f.Frame();
        var bBefore = b.Rect!.WorldRect;

        a.Rect!.AnchoredPosition = new Vector2(100, 50);
        // The inner node stretches over its parent, so it shows the parent's rectangle at half
        // scale: (100, 50) with size 200 × 200 becomes (50, 25) with 100 × 100.
        RectLayoutTests.AssertRect(new Rect(50, 25, 100, 100), inner.Rect!.WorldRect);

        a.Rect.SizeDelta = new Vector2(300, 100);
        // Only the size changes: 300 × 100 becomes 150 × 50, and the corner stays at (50, 25).
        RectLayoutTests.AssertRect(new Rect(50, 25, 150, 50), inner.Rect.WorldRect);
        Assert.Equal(bBefore, b.Rect.WorldRect);
    }
}
