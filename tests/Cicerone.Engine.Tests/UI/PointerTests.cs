/*
 * Checks how pointer input reaches the nodes of a canvas: which node is hit, which ancestor
 * handles the press, and which events follow. Each test builds nodes in a UiFixture, runs a frame
 * so that they are laid out, then presses, moves and releases, and compares the calls its handlers
 * logged. Positions are mostly given in the canvas's reference units and turned into window pixels
 * by UiFixture.Screen, while the drag test uses window pixels directly because its threshold is
 * measured in them.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Adds a node that can be hit through its Image and logs its events as "name event", such as
    /// "A down". Tests compare whole logs for order, or take the word before the space to learn who
    /// was pressed, so a name must not contain a space.
    /// </summary>
    private static (Node node, List<string> log) Target(UiFixture f, string name, Rect at, Node? parent = null)
    {
        var log = new List<string>();
        var pe = new PointerEvents();
        pe.onPointerDown.AddListener(() => log.Add(name + " down"));
        pe.onPointerUp.AddListener(() => log.Add(name + " up"));
        pe.onPointerClick.AddListener(() => log.Add(name + " click"));
        var n = f.Add(name, parent, UiFixture.At(at.x, at.y, at.width, at.height), new Image(), pe);
        return (n, log);
    }

    [Fact]
    public void ButtonRunsDeclaredThenRunTimeHandlersAndRemovingRunTimeOnesKeepsTheDeclared()
    {
        var f = new UiFixture();
        var calls = new List<string>();
        var button = new Button();
        // The declared handler is added first and must also run first; the two kinds are told
        // apart again below, where RemoveRuntimeHandlers drops only the second.
        button.onClick.AddDeclared(() => calls.Add("declared"));
        button.onClick.AddListener(() => calls.Add("runtime"));
        f.Add("b", rect: UiFixture.At(100, 100, 200, 100), components: new Image());
        f.Canvas.GetChild(0).AddComponent(button);
        f.Frame();

        f.Tap(UiFixture.Screen(150, 150));
        Assert.Equal(new[] { "declared", "runtime" }, calls);

        button.onClick.RemoveRuntimeHandlers();
        calls.Clear();
        f.Tap(UiFixture.Screen(150, 150));
        Assert.Equal(new[] { "declared" }, calls);

        // A button that is not interactable still lies under the pointer but calls no handler, not
        // even the declared one that ran a moment ago.
        button.interactable = false;
        calls.Clear();
        f.Tap(UiFixture.Screen(150, 150));
        Assert.Empty(calls);
    }

    [Fact]
    public void AHeldButtonDarkensItselfAndWhatItHoldsUntilReleasedOrLeft()
    {
        var f = new UiFixture(record: true);
        var clicks = 0;
        var button = new Button();
        button.onClick.AddListener(() => clicks++);
        var tile = f.Add("tile", rect: UiFixture.At(100, 100, 300, 300), components: new Image { color = new Color(0.8f, 0.4f, 0.2f) });
        tile.AddComponent(button);
        f.Add("caption", tile, UiFixture.At(0, 0, 300, 100), new Text { text = "Gate", color = Color.White });
        f.Add("other", rect: UiFixture.At(600, 100, 200, 200), components: new Image());
        f.Frame();

        (Color quad, Color glyph) Drawn()
        {
            f.Recorder!.Quads.Clear();
            f.Recorder.Glyphs.Clear();
            f.Frame();
            return (f.Recorder.Quads[0].color, f.Recorder.Glyphs[0].color);
        }

        var idle = Drawn();
        // The pressed colour multiplies what is already there, for the button's own image and for
        // the text it holds alike.
        var pressed = (new Color(0.8f, 0.4f, 0.2f).Multiply(Button.DefaultPressedColor), Color.White.Multiply(Button.DefaultPressedColor));
        // The steps share one pointer and must run in this order: each starts from where the last
        // one left the pointer. Leaving goes to (700, 200), which lies on "other", so the tile
        // must lighten even while the press is still held over another graphic.
        var steps = new (string what, Action act, (Color, Color) expected)[]
        {
            ("pressed", () => f.Press(UiFixture.Screen(200, 200)), pressed),
            ("moved within", () => f.MoveTo(UiFixture.Screen(250, 150)), pressed),
            ("left", () => f.MoveTo(UiFixture.Screen(700, 200)), idle),
            ("back over it", () => f.MoveTo(UiFixture.Screen(220, 220)), pressed),
            ("released", () => f.Release(UiFixture.Screen(220, 220)), idle),
        };
        foreach (var (what, act, expected) in steps)
        {
            act();
            Assert.True(expected == Drawn(), what);
        }
        // Leaving and coming back before the release still counts as one click.
        Assert.Equal(1, clicks);

        // A template may choose its own look: white shows no change.
        button.pressedColor = Color.White;
        f.Press(UiFixture.Screen(200, 200));
        Assert.Equal(idle, Drawn());
        f.Release(UiFixture.Screen(200, 200));
    }

    [Fact]
    public void PointerUpGoesToThePressedNodeWhenReleasedElsewhereWithoutAClick()
    {
        var f = new UiFixture();
        var (_, a) = Target(f, "A", new Rect(0, 0, 200, 200));
        var (_, b) = Target(f, "B", new Rect(400, 0, 200, 200));
        f.Frame();
        // A spans 0 to 200 and B 400 to 600, so the press lands on A and the release on B. A gets
        // the pointer-up because it took the press, and B, which never saw a press, hears nothing.
        f.Press(UiFixture.Screen(100, 100));
        f.MoveTo(UiFixture.Screen(500, 100));
        f.Release(UiFixture.Screen(500, 100));
        Assert.Equal(new[] { "A down", "A up" }, a);
        Assert.Empty(b);

        a.Clear();
        f.Tap(UiFixture.Screen(100, 100));
        // On a tap that stays on the node, the click comes after the pointer-up.
        Assert.Equal(new[] { "A down", "A up", "A click" }, a);
    }

    [Theory]
    [InlineData("", "top")]             // the later sibling is drawn over the earlier one
    [InlineData("hide top", "bottom")]  // hidden nodes are not hit
    [InlineData("no raycast", "bottom")]
    [InlineData("disable graphic", "bottom")]
    [InlineData("hide canvas", "")]
    public void TheTopmostShownRaycastTargetGetsThePress(string change, string expected)
    {
        var f = new UiFixture();
        var (_, bottom) = Target(f, "bottom", new Rect(0, 0, 300, 300));
        var (top, topLog) = Target(f, "top", new Rect(100, 100, 300, 300));
        // The change is made before the first frame. An empty change matches no case and leaves
        // both nodes shown, so the later sibling wins.
        switch (change)
        {
            case "hide top": top.SetActive(false); break;
            case "no raycast": top.GetComponent<Image>()!.raycastTarget = false; break;
            case "disable graphic": top.GetComponent<Image>()!.enabled = false; break;
            case "hide canvas": f.Canvas.SetActive(false); break;
        }
        f.Frame();
        // (200, 200) lies in both rectangles, 0 to 300 and 100 to 400, so only the order of
        // drawing and the change decide who is pressed.
        f.Press(UiFixture.Screen(200, 200));
        // Both logs are joined, so a press that reached both nodes would give two names and fail.
        var pressed = bottom.Concat(topLog).Select(s => s.Split(' ')[0]).Distinct().ToArray();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, pressed);
    }

    [Fact]
    public void APressBubblesToTheNearestHandlingAncestor()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = new Button();
        button.onClick.AddListener(() => clicks++);
        var b = f.Add("button", rect: UiFixture.At(0, 0, 400, 200), components: new Image());
        b.AddComponent(button);
        f.Add("icon", b, UiFixture.At(10, 10, 50, 50), new Image());
        f.Add("label", b, UiFixture.At(100, 10, 200, 50), new Text { text = "Go" });
        f.Frame();
        // The first tap falls on the icon (10 to 60) and the second on the label (100 to 300).
        // Neither has a handler of its own, so both clicks must climb to the button.
        f.Tap(UiFixture.Screen(30, 30));
        f.Tap(UiFixture.Screen(150, 30));
        Assert.Equal(2, clicks);
        // Raycast names the graphic that was hit, not the ancestor that handles it. RaycastAll
        // lists the hits from front to back; the icon is missing because the point lies outside
        // it.
        Assert.Equal("label", f.Ui.Events.Raycast(UiFixture.Screen(150, 30))!.Name);
        Assert.Equal(new[] { "label", "button" }, f.Ui.Events.RaycastAll(UiFixture.Screen(150, 30)).Select(n => n.Name));
    }

    [Fact]
    public void AMaskHidesItsChildrenFromThePointerOutsideItsRectangle()
    {
        var f = new UiFixture();
        var clip = f.Add("clip", rect: UiFixture.At(0, 0, 200, 200), components: new Image());
        clip.AddComponent<Mask>();
        var (_, log) = Target(f, "child", new Rect(100, 100, 300, 300), clip);
        f.Frame();
        // The child reaches from 100 to 400 but the mask ends at 200, so (300, 300) is inside the
        // child's own rectangle and still must not hit it.
        f.Tap(UiFixture.Screen(300, 300)); // on the child, outside the mask
        Assert.Empty(log);
        f.Tap(UiFixture.Screen(150, 150));
        Assert.Contains("child click", log);
    }

    [Fact]
    public void DragEventsGoToPointerEventsWithDragHandlersAfterTheThreshold()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var pe = new PointerEvents();
        pe.onBeginDrag.AddDeclared(() => log.Add("begin"));
        pe.onDrag.AddDeclared(() => log.Add("drag"));
        pe.onEndDrag.AddDeclared(() => log.Add("end"));
        f.Add("image", rect: UiFixture.At(0, 0, 500, 500), components: new Image());
        f.Canvas.GetChild(0).AddComponent(pe);
        f.Frame();
        f.Press(new Vector2(100, 100));
        // This is about 5.7 pixels from the press, so nothing has begun yet.
        f.MoveTo(new Vector2(104, 104)); // under the 10-pixel threshold
        Assert.Empty(log);
        // 12 pixels from the press: the move that crosses the threshold gives both the begin and
        // the first drag, and the next move gives the second.
        f.MoveTo(new Vector2(112, 100));
        f.MoveTo(new Vector2(130, 100));
        f.Release(new Vector2(130, 100));
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, log);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheOthersOrLaterTaps()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = new Button();
        // The failing handler is added first, so the count below rises only if the exception is
        // held back from the handler after it. The second tap shows that the button still works
        // afterwards.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks++);
        f.Add("b", rect: UiFixture.At(0, 0, 200, 200), components: new Image());
        f.Canvas.GetChild(0).AddComponent(button);
        f.Frame();
        f.Tap(UiFixture.Screen(100, 100));
        f.Tap(UiFixture.Screen(100, 100));
        Assert.Equal(2, clicks);
    }
}
