/*
 * Checks scrolling by drag, flick, wheel and normalized position, and the two-finger pinch made
 * from the wheel over a Pinchable. List and Pinchable build the two scenes and run one frame, so
 * the tests start from a finished layout. Pointer moves are in window pixels and content positions
 * in reference units, two units to a pixel. A content position of 0 shows the top of the list and
 * grows as the list moves up, to at most 1000, the content's 2000 less the viewport's 1000.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class ScrollAndPinchTests
{
    /// <summary>A vertical list of 20 rows of 100 in a viewport 1000 high at reference (100, 400).</summary>
    private static (UiFixture f, ScrollRect scroll, Node content, List<int> clicks, Button[] buttons) List(bool inertia = false)
    {
        var f = new UiFixture();
        var view = f.Add("Scroll View", rect: UiFixture.At(100, 400, 800, 1000), components: new Image());
        view.AddComponent<Mask>();
        var content = f.Add("Content", view, r =>
        {
            // The content is stretched across the viewport and hangs from its top edge, so
            // AnchoredPosition.Y is the distance scrolled. Its height is left at zero here because
            // the ContentSizeFitter sets it from the rows: 20 times 100 gives 2000.
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = Vector2.Zero; r.AnchoredPosition = Vector2.Zero;
        }, new VerticalLayoutGroup { childForceExpandHeight = false });
        content.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        var clicks = new List<int>();
        var buttons = new Button[20];
        for (var i = 0; i < 20; i++)
        {
            // The handlers need a copy of their own: a for loop has one variable for all its
            // turns, and each handler would otherwise add 20.
            var index = i;
            var row = f.Add("Row " + i, content, null, new Image(), new LayoutElement { preferredHeight = 100 });
            buttons[i] = row.AddComponent<Button>();
            buttons[i].onClick.AddListener(() => clicks.Add(index));
        }
        var scroll = new ScrollRect { content = content, horizontal = false, inertia = inertia };
        view.AddComponent(scroll);
        // Without this frame the content would have no height yet, and there would be nothing to
        // scroll.
        f.Frame();
        return (f, scroll, content, clicks, buttons);
    }

    [Fact]
    public void DraggingFromAButtonScrollsTheListAndDoesNotClickIt()
    {
        var (f, scroll, content, clicks, buttons) = List();
        Assert.Equal(2000, content.Rect!.Size.Y, 2);
        // The viewport's top edge is at 1400, so 1350 is 50 units down, halfway into row 0.
        var start = UiFixture.Screen(500, 1350); // on row 0
        f.Press(start);
        Assert.True(buttons[0].IsPressed);
        for (var dy = 20; dy <= 100; dy += 20) f.MoveTo(start + new Vector2(0, dy));
        Assert.False(buttons[0].IsPressed); // the drag took over: the button got its pointer-up
        Assert.True(scroll.IsDragging);
        f.Release(start + new Vector2(0, 100));

        Assert.Empty(clicks);
        // The whole 100 pixels count: the stretch spent reaching the drag threshold is not taken
        // off the distance scrolled.
        Assert.Equal(200, content.Rect.AnchoredPosition.Y, 2); // 100 window pixels = 200 reference units
        Assert.False(scroll.IsDragging);

        // The same point is now 50 + 200 = 250 units down the content, which is in row 2. The tap
        // also shows that the earlier drag does not suppress later clicks.
        f.Tap(UiFixture.Screen(500, 1350)); // now on row 2
        Assert.Equal(new[] { 2 }, clicks);
    }

    [Fact]
    public void DraggingIsClampedToTheContent()
    {
        var (f, _, content, _, _) = List();
        var start = UiFixture.Screen(500, 1000);
        f.Press(start);
        f.MoveTo(start - new Vector2(0, 200)); // pull the top of the list down
        f.Release(start - new Vector2(0, 200));
        Assert.Equal(0, content.Rect!.AnchoredPosition.Y, 2);

        f.Press(start);
        // 900 pixels would be 1800 units, well over the 1000 there are, so the position stops at
        // the limit.
        f.MoveTo(start + new Vector2(0, 900)); // far past the end
        f.Release(start + new Vector2(0, 900));
        Assert.Equal(1000, content.Rect.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AfterAFlickTheListGlidesSlowsAndStopsInsideItsBounds()
    {
        var (f, scroll, content, _, _) = List(inertia: true);
        var start = UiFixture.Screen(500, 800);
        f.Press(start);
        for (var i = 1; i <= 5; i++) f.MoveTo(start + new Vector2(0, 20 * i));
        f.Release(start + new Vector2(0, 100));
        // The drag has moved the list 200 units by now, which leaves 800 for the glide before it
        // meets the end.
        var atRelease = content.Rect!.AnchoredPosition.Y;
        f.Frame();
        Assert.True(content.Rect.AnchoredPosition.Y > atRelease);
        // Enough frames for the glide to die out; the velocity must then be exactly zero, not
        // merely small.
        f.Frame(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.Rect.AnchoredPosition.Y, atRelease, 1000);
    }

    /// <summary>
    /// One notch moves 60 units. A hundred notches would be 6000 and are held at 1000, while a
    /// notch the other way at the top stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 60f)]   // wheel towards the user: further down the list
    [InlineData(1f, 0f)]     // already at the top
    [InlineData(-100f, 1000f)]
    public void TheWheelScrollsTheListUnderThePointer(float wheel, float expected)
    {
        var (f, _, content, clicks, _) = List();
        f.Wheel(UiFixture.Screen(500, 900), wheel);
        Assert.Equal(expected, content.Rect!.AnchoredPosition.Y, 2);
        Assert.Empty(clicks);
    }

    [Fact]
    public void NormalizedPositionIsOneAtTheTopAndZeroAtTheBottom()
    {
        var (f, scroll, content, _, _) = List();
        Assert.Equal(new Vector2(0, 1), scroll.normalizedPosition);
        scroll.normalizedPosition = new Vector2(0, 0.25f);
        // 0.25 is measured from the bottom, so the distance from the top is (1 - 0.25) * 1000 =
        // 750. It is set at once, without a frame.
        Assert.Equal(750, content.Rect!.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);
        scroll.normalizedPosition = new Vector2(0, 1);
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 2);
        // A layout pass must leave a position that was set from code where it is.
        f.Frame();
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AScrollPositionSetBeforeTheFirstLayoutSurvivesIt()
    {
        var (f, _, content, _, _) = List();
        // The 21st row makes the content 2100 tall, so the limit rises from 1000 to 1100. A clamp
        // made before that layout would cut 1050 back to 1000.
        f.Add("late row", content, null, new Image(), new LayoutElement { preferredHeight = 100 });
        content.Rect!.AnchoredPosition = new Vector2(0, 1050); // valid only once the new row is laid out
        f.Frame();
        Assert.Equal(1050, content.Rect.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The image covers 500 to 1500 and is the canvas's first child, so GetChild(0) gives it the
    /// Pinchable; the footer, from 0 to 300, gets none. The returned centre is the middle of the
    /// image, in window pixels.
    /// </summary>
    private static (UiFixture f, Vector2 centre) Pinchable()
    {
        var f = new UiFixture();
        f.Add("TheImage", rect: UiFixture.At(0, 500, 1080, 1000), components: new Image());
        f.Canvas.GetChild(0).AddComponent<Pinchable>();
        f.Add("Footer", rect: UiFixture.At(0, 0, 1080, 300), components: new Image());
        f.Frame();
        return (f, UiFixture.Screen(540, 1000));
    }

    /// <summary>
    /// Reduces each touch to the phase, position and movement the tests compare, as tuples that are
    /// equal by value.
    /// </summary>
    private static (TouchPhase, Vector2, Vector2)[] Touches(World w) =>
        w.Input.Touches.ToArray().Select(t => (t.phase, t.position, t.deltaPosition)).ToArray();

    [Fact]
    public void TheWheelOverAPinchableViewBecomesATwoFingerPinch()
    {
        var (f, c) = Pinchable();
        Assert.False(f.Ui.Events.IsPointerOverPinchable); // the pointer starts at the window's corner, over the footer

        // The fingers land 100 pixels either side of the pointer without any movement, so the
        // notch's own 20 pixels are kept for the next frame.
        f.Wheel(c, 1);
        Assert.Equal(new[] { (TouchPhase.Began, c - new Vector2(100, 0), Vector2.Zero), (TouchPhase.Began, c + new Vector2(100, 0), Vector2.Zero) }, Touches(f.World));
        Assert.Equal(0, f.World.Input.GetAxis("Mouse ScrollWheel")); // used up by the pinch
        Assert.True(f.Ui.Events.IsPinchSynthesized);

        f.Frame(); // the first turn moves the fingers apart on the next frame
        Assert.Equal(new[] { (TouchPhase.Moved, c - new Vector2(120, 0), new Vector2(-20, 0)), (TouchPhase.Moved, c + new Vector2(120, 0), new Vector2(20, 0)) }, Touches(f.World));

        // The fingers are already down, so these two notches act at once: 2 * 20 pixels inward for
        // each finger, from 120 to 80.
        f.Wheel(c, -2); // back towards the user: together
        Assert.Equal(new[] { (TouchPhase.Moved, c - new Vector2(80, 0), new Vector2(40, 0)), (TouchPhase.Moved, c + new Vector2(80, 0), new Vector2(-40, 0)) }, Touches(f.World));

        // The fingers rest for six frames after the last turn, so that further notches could join
        // the same pinch; then they lift, and a frame later they are gone.
        for (var i = 0; i < 6; i++)
        {
            f.Frame();
            Assert.All(Touches(f.World), t => Assert.Equal(TouchPhase.Stationary, t.Item1));
        }
        f.Frame();
        Assert.All(Touches(f.World), t => Assert.Equal(TouchPhase.Ended, t.Item1));
        f.Frame();
        Assert.Equal(0, f.World.Input.TouchCount);
    }

    [Theory]
    [InlineData(540, 1000, false, true)]  // over the view
    [InlineData(540, 150, false, false)]  // over the footer
    [InlineData(540, 1000, true, false)]  // a finger is down: the wheel is left alone
    public void OnlyTheWheelOverAPinchableViewWithNoTouchDownPinches(float x, float y, bool held, bool pinches)
    {
        var (f, _) = Pinchable();
        var at = UiFixture.Screen(x, y);
        if (held) f.Press(at);
        f.Wheel(at, 1, held);
        // A held pointer is at most one touch, so a count of two can only be the made-up pair.
        Assert.Equal(pinches, f.World.Input.TouchCount == 2);
        // A notch that pinches is used up and reads 0; one left alone reaches the axis as 0.1.
        Assert.Equal(pinches ? 0 : 0.1f, f.World.Input.GetAxis("Mouse ScrollWheel"), 4);
        // Being over the view depends on the position alone, so it holds in the third case too,
        // where the touch prevents the pinch.
        Assert.Equal(y == 1000, f.Ui.Events.IsPointerOverPinchable);
    }
}
