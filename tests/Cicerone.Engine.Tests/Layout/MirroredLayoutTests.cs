using System.Numerics;
using Cicerone.Engine.Tests.UI;

namespace Cicerone.Engine.Tests.Layout;

/// <summary>A node that lays its children out mirrored: placement runs from the right, drawing and input stay true.</summary>
public class MirroredLayoutTests
{
    private static Rect World(Node n) => n.Rect!.WorldRect;

    // Reference units are window pixels × 2 (540 × 960 window): the canvas is 1080 wide.
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 540f - 50f - 100f)] // 100 from the left, 100 wide: 100 from the right
    public void AChildKeepsItsDistanceFromTheStartSide(bool? mirror, float expectedX)
    {
        var f = new UiFixture();
        f.Canvas.MirrorLayout = mirror;
        var box = f.Add("box", rect: UiFixture.At(100, 100, 200, 50));
        f.Frame();
        Assert.Equal(mirror == true ? expectedX : 50f, World(box).x, 3);
        Assert.Equal(100f, World(box).width, 3);
    }

    // A row's first child sits at the right; a subtree that opts out keeps its own order inside its mirrored place.
    [Fact]
    public void ARowRunsFromTheRightAndAnOptedOutSubtreeKeepsItsOrder()
    {
        var f = new UiFixture();
        f.Canvas.MirrorLayout = true;
        var row = f.Add("row", rect: UiFixture.At(0, 0, 1080, 100), components: new HorizontalLayoutGroup { childForceExpandWidth = true, childControlWidth = true });
        var cells = Enumerable.Range(0, 3).Select(i => f.Add("cell" + i, row)).ToArray();
        var map = f.Add("map", rect: UiFixture.At(0, 200, 600, 400));
        map.MirrorLayout = false;
        var marker = f.Add("marker", map, UiFixture.At(10, 10, 20, 20));
        f.Frame();

        Assert.True(World(cells[0]).x > World(cells[1]).x && World(cells[1]).x > World(cells[2]).x);
        Assert.Equal(540f - 300f, World(map).x, 3);
        Assert.Equal(World(map).x + 5, World(marker).x, 3);
    }

    // Turning the direction on after the layout moves what was placed; a node moved under it keeps its place on screen.
    [Fact]
    public void TurningTheDirectionMovesThePlacedAndAMovedNodeStaysWhereItWas()
    {
        var f = new UiFixture();
        var box = f.Add("box", rect: UiFixture.At(0, 0, 100, 100));
        f.Frame();
        Assert.Equal(0f, World(box).x, 3);
        f.Canvas.MirrorLayout = true;
        f.Frame();
        Assert.True(box.PlacedMirrored);
        Assert.Equal(new Rect(-100, 0, 100, 100), box.Rect!.rect);
        Assert.Equal(490f, World(box).x, 3);

        var holder = f.Add("holder", rect: UiFixture.At(0, 0, 1080, 1920));
        holder.MirrorLayout = false;
        f.Frame();
        box.SetParent(holder, worldPositionStays: true);
        f.Frame();
        Assert.Equal(490f, World(box).x, 3);
    }

    // A drag to the right moves a mirrored horizontal list right, and its position 0 is its right end.
    [Fact]
    public void AMirroredHorizontalScrollFollowsTheFingerAndStartsAtTheRight()
    {
        var f = new UiFixture();
        f.Canvas.MirrorLayout = true;
        var view = f.Add("view", rect: UiFixture.At(0, 400, 1080, 400), components: new Image());
        var content = f.Add("content", view, r =>
        {
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(3240, 0);
        });
        var scroll = new ScrollRect { content = content, horizontal = true, vertical = false, inertia = false };
        view.AddComponent(scroll);
        f.Frame();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(540f, World(content).xMax, 3);

        f.Press(UiFixture.Screen(300, 600));
        for (var x = 300; x <= 700; x += 40) f.MoveTo(UiFixture.Screen(x, 600));
        f.Release(UiFixture.Screen(700, 600));
        Assert.True(World(content).xMax > 540f + 150f, $"content at {World(content)}");
        Assert.True(scroll.horizontalNormalizedPosition > 0.05f);

        scroll.horizontalNormalizedPosition = 1;
        f.Frame();
        Assert.Equal(0f, World(content).x, 3);
    }

    // A press near the right end of a mirrored bar is near its start.
    [Theory]
    [InlineData(null, 0.9f)]
    [InlineData(true, 0.1f)]
    public void AMirroredSliderRunsFromTheRight(bool? mirror, float expected)
    {
        var f = new UiFixture();
        f.Canvas.MirrorLayout = mirror;
        var bar = f.Add("bar", rect: UiFixture.At(40, 0, 1000, 100), components: new Image());
        var slider = bar.AddComponent<Slider>();
        f.Frame();
        f.Tap(UiFixture.Screen(940, 50));
        Assert.Equal(expected, slider.normalizedValue, 2);
    }
}
