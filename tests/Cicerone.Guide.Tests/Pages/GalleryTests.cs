/*
 * Tests the gallery page by generating a document, opening it in a temporary guide and acting on
 * it with button presses, keys, pointer drags, touches and the wheel. Gallery writes the XML and
 * GalleryPage builds the guide, starts the harness, sets the starting index and opens the page;
 * the tests then read the scene nodes and the static fields. LoadData.imageIndex and the
 * GalleryScene fields are static, so they outlive a page, and sharing one xUnit collection keeps
 * these classes from running in parallel. Press acts on a button directly, while Tap and Drag send
 * pointer input, which is what lets a click and a swipe compete.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiButton = Cicerone.Engine.Button;
using UiImage = Cicerone.Engine.Image;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>A handler a screen file can bind, to see that declared handlers survive.</summary>
public class ClickProbe : Behaviour
{
    /// <summary>
    /// Counts the calls of Hit, so a test can tell a handler that ran once from one that was lost
    /// or bound twice.
    /// </summary>
    public int hits;
    public void Hit() => hits++;
}

/// <summary>The gallery: wrapping, zoom, swipes, drags, pinches and the footer it takes over.</summary>
[Collection(ProcessWideState.Name)]
public class GalleryTests
{
    /// <summary>A gallery document of pictures a, b, c...; by default the footer: previous, next, zoom out, zoom in.</summary>
    public static string Gallery(int count, string extra = "", string footer = "ListArrow,ListArrow,Minus,Plus")
    {
        // Every button carries the action "none", so paging and zooming can only come from what
        // the page itself attaches, which it chooses by the icon.
        var buttons = string.Concat(footer.Split(',').Select(i => $"<button><icon>icons/{i}</icon><action>none</action><data></data></button>"));
        // Five picture names are reused in turn while the captions run on from 1: k = 6 gives
        // pictures/b with the caption "Picture 7".
        var images = string.Concat(Enumerable.Range(0, count).Select(k =>
            $"<image><icon>pictures/{(char)('a' + k % 5)}</icon><description>Picture {k + 1}</description></image>"));
        // The raw string drops the indentation of its closing quotes, so the XML declaration is
        // the very first text of the document, as XML requires.
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <scene><type>gallery</type>
            <header><title>Pictures</title><buttons><button><icon>icons/back</icon><action>back</action><data></data></button><button><icon>icons/home</icon><action>main</action><data>main</data></button></buttons></header>
            <footer><buttons>{buttons}</buttons></footer>
            {extra}
            <body><images>{images}</images></body></scene>
            """;
    }

    /// <summary>
    /// Owns one temporary guide and the harness started from it, opened on the gallery; a test must
    /// dispose it.
    /// </summary>
    private sealed class GalleryPage : IDisposable
    {
        public readonly TempGuide Guide = TempGuide.ForPages();
        public GuideHarness G = null!;

        /// <summary>
        /// The order matters: the document and any customised files are written before the guide
        /// starts, and the index is set before the scene changes because the page reads it while it
        /// is built.
        /// </summary>
        public GalleryPage(int count, int imageIndex = 0, string extra = "", string footer = "ListArrow,ListArrow,Minus,Plus", Action<TempGuide>? customise = null)
        {
            Guide.Document("en", "pics", Gallery(count, extra, footer));
            customise?.Invoke(Guide);
            G = Guide.Start("en");
            LoadData.imageIndex = imageIndex;
            G.ChangeScene("gallery", "pics");
            // Taken before any gesture or zoom, as the place to which the picture is expected to
            // return.
            Built = Image.Transform.Position;
        }

        public Node Image => G.Find("TheImage");
        public Vector3 Built { get; }
        public float Scale => Image.Transform.LocalScale.X;
        /// <summary>
        /// Counts the footer's children from 0, so with the default footer 0 is previous, 1 next, 2
        /// zoom out and 3 zoom in.
        /// </summary>
        public UiButton Slot(int k) => G.Find("footer").GetChild(k).GetComponent<UiButton>()!;
        public string Counter => G.TextOf("CountText");
        public string Caption => G.TextOf("Title");
        public string? Picture => Image.GetComponent<UiImage>()!.sprite?.Path;

        /// <summary>
        /// The harness goes first, since it was started from the guide's files.
        /// </summary>
        public void Dispose() { G.Dispose(); Guide.Dispose(); }
    }

    /// <summary>
    /// With no pictures there is nothing to wrap around: both paging buttons must leave the counter
    /// at 0/0 and not fail on a count of zero.
    /// </summary>
    [Fact]
    public void AnEmptyGalleryCountsNothing()
    {
        using var o = new GalleryPage(0);
        Assert.Equal("0/0", o.Counter);
        o.Slot(1).Press();
        o.Slot(0).Press();
        Assert.Equal("0/0", o.Counter);
    }

    /// <summary>
    /// Zoom steps multiply, by 1.1 in and 0.9 out, so two in and one out give 1.1 * 1.1 * 0.9 =
    /// 1.089. Paging puts the scale back to 1, as "Plus" then "Right" shows.
    /// </summary>
    [Theory]
    // The keys of a desktop: arrows page (wrapping like the buttons), "+" and "-" zoom by a step.
    [InlineData(new[] { "Right" }, 1, 1f)]
    [InlineData(new[] { "Left" }, 4, 1f)]
    [InlineData(new[] { "Right", "Right", "Left" }, 1, 1f)]
    [InlineData(new[] { "Plus" }, 0, 1.1f)]
    [InlineData(new[] { "Plus", "Plus", "Minus" }, 0, 1.089f)]
    [InlineData(new[] { "Plus", "Right" }, 1, 1f)]
    [InlineData(new[] { "Space" }, 0, 1f)]
    public void ArrowKeysPageAndPlusAndMinusZoom(string[] keys, int index, float scale)
    {
        using var o = new GalleryPage(5);
        foreach (var k in keys) o.G.Key(k);
        Assert.Equal(index, LoadData.imageIndex);
        Assert.Equal($"{index + 1}/5", o.Counter);
        Assert.Equal(scale, o.Scale, 3);
    }

    /// <summary>
    /// Zooming puts the picture back at its built place, so that place has to follow a new layout;
    /// one remembered from before the resize would make the picture jump.
    /// </summary>
    [Fact]
    public void AfterTheWindowIsResizedZoomingKeepsThePictureAtItsNewBuiltPlace()
    {
        using var o = new GalleryPage(5);
        o.G.Backend.Size = new Vector2(720, 480);
        o.G.Frames(2);
        var laidOut = o.Image.Transform.Position;
        // Guards the test itself: if the resize had not moved the picture, the comparisons below
        // would prove nothing.
        Assert.NotEqual(o.Built, laidOut);

        o.Slot(3).Press();
        Assert.Equal(1.1f, o.Scale, 3);
        Assert.Equal(laidOut, o.Image.Transform.Position);
        o.Slot(1).Press();
        Assert.Equal(laidOut, o.Image.Transform.Position);
    }

    /// <summary>
    /// Siblings are drawn in order, so the caption needs a higher index than the picture under the
    /// same parent to stay readable over an enlarged one. The band is opaque and takes no raycasts.
    /// </summary>
    [Fact]
    public void TheCaptionStandsOnABandDrawnAfterThePicture()
    {
        using var o = new GalleryPage(3);
        var band = o.G.Find("Title");
        Assert.Same(o.Image.Parent, band.Parent);
        Assert.True(band.SiblingIndex > o.Image.SiblingIndex);
        var image = band.GetComponent<UiImage>()!;
        Assert.Equal(1f, image.color.a);
        Assert.False(image.raycastTarget);
    }

    /// <summary>
    /// Next from the last picture gives the first and previous from the first gives the last; with
    /// a single picture both lead back to it.
    /// </summary>
    [Theory]
    [InlineData(5, 4, "next", 0, "1/5")]
    [InlineData(5, 0, "previous", 4, "5/5")]
    [InlineData(5, 2, "next", 3, "4/5")]
    [InlineData(1, 0, "next", 0, "1/1")]
    [InlineData(1, 0, "previous", 0, "1/1")]
    public void TheListWrapsAtBothEnds(int count, int start, string button, int expected, string counter)
    {
        using var o = new GalleryPage(count, start);
        Assert.Equal($"{start + 1}/{count}", o.Counter);
        o.Slot(button == "next" ? 1 : 0).Press();
        Assert.Equal(expected, LoadData.imageIndex);
        Assert.Equal(counter, o.Counter);
        Assert.Equal($"Picture {expected + 1}", o.Caption);
        Assert.Equal($"pictures/{(char)('a' + expected % 5)}", o.Picture);
        Assert.True(o.Image.GetComponent<UiImage>()!.preserveAspect);
    }

    /// <summary>
    /// An index left over from a longer list, equal to the count or negative is replaced by 0, and
    /// the static field is corrected too, not just the view.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(4)]
    [InlineData(-3)]
    public void AnIndexOutsideTheListShowsTheFirstImage(int index)
    {
        using var o = new GalleryPage(4, index);
        Assert.Equal(0, LoadData.imageIndex);
        Assert.Equal("1/4", o.Counter);
        Assert.Equal("Picture 1", o.Caption);
        Assert.Equal("pictures/a", o.Picture);
    }

    /// <summary>
    /// The flag tells the info page, when it is next built, to start its slider at the gallery's
    /// index.
    /// </summary>
    [Fact]
    public void BuildingTheGalleryFlagsTheReturnAndTurnsMultiTouchOn()
    {
        using var o = new GalleryPage(3);
        Assert.True(LoadData.backFromGallery);
        Assert.True(o.G.World.Input.MultiTouchEnabled);
        Assert.Equal(o.Built, GalleryScene.originalPosition);
    }

    /// <summary>
    /// The expected scales are products held to limits: 1.1 cubed is 1.331, 7.5 * 1.1 = 8.25 stops
    /// at 8, and 0.9 squared is 0.81 once the document lowers the minimum. Without limits in the
    /// document the range is 1 to 8.
    /// </summary>
    [Theory]
    [InlineData("", 1f, "in", 3, 1.331f)]
    [InlineData("", 1f, "out", 1, 1f)]
    [InlineData("", 7.5f, "in", 1, 8f)]
    [InlineData("", 2f, "out", 1, 1.8f)]
    [InlineData("<maxZoom>3</maxZoom>", 1f, "in", 20, 3f)]
    [InlineData("<minZoom>0.5</minZoom>", 1f, "out", 2, 0.81f)]
    public void ZoomStepsByATenthWithinTheDocumentLimits(string limits, float from, string button, int presses, float expected)
    {
        using var o = new GalleryPage(3, extra: limits);
        // Sets the scale and a displaced position directly, so the presses must both start from
        // this scale and bring the picture back to its built place.
        o.Image.Transform.LocalScale = new Vector3(from, from, from);
        o.Image.Transform.Position = o.Built + new Vector3(40, 40, 0);
        for (var i = 0; i < presses; i++) o.Slot(button == "in" ? 3 : 2).Press();
        Assert.Equal(expected, o.Image.Transform.LocalScale.X, 5);
        Assert.Equal(expected, o.Image.Transform.LocalScale.Y, 5);
        Assert.Equal(o.Built, o.Image.Transform.Position);
        // No frame runs after the presses, so the mark that zooming out leaves to suppress a swipe
        // can still be seen here.
        Assert.Equal(button == "out", GalleryScene.dontSwipe);
    }

    [Theory]
    [InlineData(-60, 0, 0)]      // exactly 60 sideways is not enough
    [InlineData(-61, 20, 1)]     // to the left: next
    [InlineData(-61, -20, 1)]
    [InlineData(-100, 29, 1)]
    [InlineData(-100, 31, 0)]    // steeper than 30 degrees
    [InlineData(-200, 40, 0)]
    [InlineData(61, 20, 4)]      // to the right: previous
    public void ASidewaysSwipeChangesTheImage(float sideways, float degrees, int expected)
    {
        using var o = new GalleryPage(5);
        // Turns the angle into a height: 100 sideways at 29 degrees rises about 55, at 31 degrees
        // about 60, just across the limit.
        var upward = MathF.Abs(sideways) * MathF.Tan(degrees * MathF.PI / 180);
        o.G.Drag(GuideHarness.Centre(o.Image), new Vector2(sideways, upward));
        Assert.Equal(expected, LoadData.imageIndex);
        Assert.Equal(o.Built, o.Image.Transform.Position); // an image at scale 1 is not dragged
    }

    /// <summary>
    /// Above scale 1 a drag moves the picture instead of paging, and paging then resets both scale
    /// and position.
    /// </summary>
    [Fact]
    public void AnEnlargedImageIsDraggedNotSwipedAndTheNextImageIsBackInPlace()
    {
        using var o = new GalleryPage(5);
        o.G.Tap(o.G.Find("footer").GetChild(3)); // zoom in
        Assert.Equal(1.1f, o.Scale, 5);
        Assert.Equal(o.Built, o.Image.Transform.Position);

        var from = GuideHarness.Centre(o.Image);
        o.G.Drag(from, new Vector2(-150, -50));
        Assert.Equal(0, LoadData.imageIndex);
        // The drag begins after the first step (past the drag threshold) and follows the pointer from there.
        var moved = o.Image.Transform.Position - o.Built;
        // A tenth of the way is spent on the first step, so -150 arrives as -135 and -50 as -45.
        Assert.Equal(-135, moved.X, 2);
        Assert.Equal(-45, moved.Y, 2);
        Assert.Equal(0, o.Image.Transform.Position.Z);

        // One tap on "next" is one image, though the press came while the image was enlarged.
        o.G.Tap(o.G.Find("footer").GetChild(1));
        Assert.Equal(1, LoadData.imageIndex);
        Assert.Equal(Vector3.One, o.Image.Transform.LocalScale);
        Assert.Equal(o.Built, o.Image.Transform.Position);
    }

    /// <summary>
    /// One release can count both as a click on the minus button and as a rightward swipe; the
    /// click must win, and only for that release.
    /// </summary>
    [Fact]
    public void TheReleaseThatZoomsOutIsNoSwipe()
    {
        using var o = new GalleryPage(5);
        // A press on the minus button, slid to its other edge and released there: a click, and a swipe right.
        var minus = o.G.Find("footer").GetChild(2).Rect!.WorldRect;
        // Starts 2 inside the left edge and travels the width less 4, so the release is 2 inside
        // the right edge and still on the button.
        var from = new Vector2(minus.xMin + 2, minus.Center.Y);
        var by = new Vector2(minus.width - 4, 0);
        // The button must be wider than the swipe threshold, or the missing page change would
        // prove nothing.
        Assert.True(by.X > 60);
        o.G.Drag(from, by, steps: 1);
        // A swipe to the right from picture 0 would have wrapped to 4.
        Assert.Equal(0, LoadData.imageIndex);
        Assert.False(GalleryScene.dontSwipe);

        // The same gesture where no button takes it shows the previous image.
        o.G.Drag(new Vector2(from.X, GuideHarness.Centre(o.Image).Y), by, steps: 1);
        Assert.Equal(4, LoadData.imageIndex);
    }

    /// <summary>
    /// Slots 0 to 3 are here previous, zoom in, next and zoom out. Starting at 2, the presses lead
    /// to 1 and back to 2, then to scale 1.1 and back to 1, because 1.1 * 0.9 = 0.99 is below the
    /// minimum.
    /// </summary>
    [Fact]
    public void FooterRolesGoByIconAndTurnAndDeclaredHandlersStay()
    {
        // Previous first (its icon is turned), then zoom in, next and zoom out; the next slot also has a handler of the screen.
        using var o = new GalleryPage(5, 2, footer: "ListArrow,Plus,ListArrow,Minus", customise: guide =>
            guide.WriteText("screens/gallery.screen", guide.ReadText("screens/gallery.screen").Replace(
                "use \"Page\" as \"Canvas\" {",
                "use \"Page\" as \"Canvas\" {\n    node \"probe\" { ClickProbe }\n    at \"footer/slot3\" { Button { onClick += \"Canvas/probe\" ClickProbe.Hit } }")));
        var probe = o.G.Find("probe").GetComponent<ClickProbe>()!;
        // In a quaternion a Z of 1 is a half turn, which makes the same arrow icon point the other
        // way.
        Assert.Equal(1f, o.G.Find("footer").GetChild(0).GetChild(0).Transform.LocalRotation.Z);

        o.Slot(0).Press();
        Assert.Equal(1, LoadData.imageIndex);
        o.Slot(2).Press();
        Assert.Equal(2, LoadData.imageIndex);
        Assert.Equal(1, probe.hits);
        o.Slot(1).Press();
        Assert.Equal(1.1f, o.Scale, 5);
        o.Slot(3).Press();
        Assert.Equal(1f, o.Scale, 5);

        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(1, o.Slot(k).onClick.RuntimeCount));
        // The screen names its slots from 1, so "slot3" is Slot(2); its declared handler stands
        // beside the one the page adds at run time.
        Assert.Equal(1, o.Slot(2).onClick.DeclaredCount);
        Assert.DoesNotContain("None!", o.G.Log.Lines); // the document's "none" pairs are never dispatched
        Assert.Equal("gallery", o.G.Screen);
    }

    /// <summary>Two fingers on either side of a point, their distance going from 2·fromHalf to 2·toHalf in steps.</summary>
    private static void Pinch(GuideHarness g, Vector2 at, float fromHalf, float toHalf, int steps = 10)
    {
        // Builds one finger's state for a frame.
        static Touch T(int id, Vector2 p, Vector2 d, TouchPhase phase) => new() { fingerId = id, position = p, deltaPosition = d, phase = phase };
        var half = fromHalf;
        var dx = new Vector2(1, 0);
        g.Injector.Enqueue(new RawInput { PointerPosition = at, ExtraTouches = new[] { T(0, at - dx * half, Vector2.Zero, TouchPhase.Began), T(1, at + dx * half, Vector2.Zero, TouchPhase.Began) } });
        g.Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            var next = fromHalf + (toHalf - fromHalf) * i / steps;
            // The fingers move by d in opposite directions, so their distance changes by 2d in a
            // step; half is updated before the touches are queued so that positions and deltas
            // agree.
            var d = dx * (next - half);
            half = next;
            g.Injector.Enqueue(new RawInput { PointerPosition = at, ExtraTouches = new[] { T(0, at - dx * half, -d, TouchPhase.Moved), T(1, at + dx * half, d, TouchPhase.Moved) } });
            g.Frames(1);
        }
        // A frame without touches lifts both fingers.
        g.Injector.Enqueue(new RawInput { PointerPosition = at });
        g.Frames(1);
    }

    /// <summary>
    /// The arguments are half distances: 100 to 200 opens the fingers by 200 pixels, and 200 *
    /// 0.005 adds 1 to the scale. The second case would reach 12 and is held to 8, the third would
    /// fall to -1 and is held to 1.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 2f)]       // 200 more pixels apart at 0.005 a pixel
    [InlineData(100, 1200, 8f)]      // the pinch's own upper limit, above the document's 3
    [InlineData(300, 100, 1f)]       // closing never goes below 1
    public void TwoFingersZoomWithinThePinchLimits(float fromHalf, float toHalf, float expected)
    {
        using var o = new GalleryPage(3, extra: "<maxZoom>3</maxZoom>");
        Pinch(o.G, GuideHarness.Centre(o.Image), fromHalf, toHalf);
        Assert.Equal(expected, o.Scale, 4);
        Assert.Equal(o.Built, o.Image.Transform.Position);
    }

    /// <summary>
    /// One wheel step adds 40 * 0.005 = 0.2. The document's maximum of 3 does not bind here either,
    /// so 100 steps end at the pinch's limit of 8.
    /// </summary>
    [Theory]
    [InlineData("TheImage", 1f, 1.2f)]   // one step: the fingers move 40 pixels apart
    [InlineData("TheImage", 100f, 8f)]
    [InlineData("TheImage", -5f, 1f)]
    [InlineData("Title", 100f, 1f)]      // not over the pinchable image
    public void TheWheelOverTheImageIsAPinch(string over, float wheel, float expected)
    {
        using var o = new GalleryPage(3, extra: "<maxZoom>3</maxZoom>");
        o.G.Injector.Enqueue(new RawInput { PointerPosition = GuideHarness.Centre(o.G.Find(over)), Wheel = wheel });
        o.G.Frames(12);
        Assert.Equal(expected, o.Scale, 4);
    }
}
