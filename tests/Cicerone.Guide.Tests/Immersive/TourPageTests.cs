/*
 * Opens the guide's panorama tour and checks its pins, gyroscope buttons, drag, wheel and key
 * control, field of view limits and picture loading. OpenTour starts the harness on the page;
 * Viewer, PinLeadingTo and OnScreen then lead from a pin's data to the pixel a test taps. A change
 * to the viewer or to queued input shows only after frames have run, so the tests run frames
 * between acting and asserting. Tests of faulty content write it into a TempGuide before the
 * harness starts. Undo.stack and Probe.Pair are static, hence the process-wide collection.
 */
using System.Numerics;
using Cicerone.Components.Panorama;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The demo's 360° tour: pins lead from panorama to panorama, and the gyroscope buttons.</summary>
[Collection(ProcessWideState.Name)]
public class TourPageTests
{
    /// <summary>
    /// The gyroscope is put on the device before the page opens, because the page shows or hides
    /// its buttons by it. Without an argument the harness's device stays as it is.
    /// </summary>
    private static GuideHarness OpenTour(Gyroscope? gyroscope = null)
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        if (gyroscope != null) g.Device.Gyroscope = gyroscope;
        g.ChangeScene("VRTour", "tour");
        Assert.Equal("VRTour", g.Screen);
        return g;
    }

    private static PanoramaViewer Viewer(GuideHarness g) => g.World.FindComponent<PanoramaViewer>()!;

    /// <summary>Where a pin's ball is on screen (input space: pixels, y up).</summary>
    private static Vector2 OnScreen(GuideHarness g, Node pin)
    {
        // The collider's centre is set in the pin's own space and can lie away from the node's
        // position, so the tap is aimed at the transformed centre.
        var ball = pin.Transform.TransformPoint(pin.GetComponent<SphereCollider>()!.center);
        var p = Camera.MainOf(g.World)!.WorldToScreenPoint(ball);
        // A point behind the camera can also be given screen coordinates, and a tap there would
        // miss the pin with no hint why.
        Assert.True(p.Z > 0, "the pin is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Looks at the pin's own PinData first and at its parent's only when it has none. Single makes
    /// the test fail when no pin, or more than one, leads to the data.
    /// </summary>
    private static Node PinLeadingTo(GuideHarness g, string data) =>
        g.World.FindAll("Pin").Single(p => (p.GetComponent<Guide.Immersive.PinData>() ?? p.Parent!.GetComponent<Guide.Immersive.PinData>())!.Data == data);

    [Fact]
    public void WithoutAGyroscopeBothButtonsAreHidden()
    {
        using var g = OpenTour();
        Assert.Null(g.World.Find("Button2"));
        Assert.Null(g.World.Find("Button4"));
        // Find passes over hidden nodes, so the null above could also mean a missing button. This
        // line shows that the button exists and is hidden.
        Assert.NotNull(g.World.FindIncludingHidden("Button2"));
        Assert.Contains(g.Log.Lines, l => l == "Ime ----------->Courtyard");
    }

    [Fact]
    public void WithAGyroscopeTheButtonsSwitchTheGyroscopeControl()
    {
        var gyro = new SimulatedGyroscope();
        using var g = OpenTour(gyro);
        var control = g.World.FindComponent<PanoramaGyroControl>()!;
        // Having a gyroscope is not enough: the control stays off until its button is tapped.
        Assert.False(control.Enabled);

        g.Tap("Button2");
        Assert.True(control.Enabled);
        Assert.True(gyro.Enabled);
        gyro.SimulatedAttitude = HeldToLook(pan: 30, tilt: 20);
        g.Frames(2);
        Assert.Equal(30f, Viewer(g).pan, 2);
        Assert.Equal(20f, Viewer(g).tilt, 2);

        g.Tap("Button4");
        Assert.False(control.Enabled);
        // The device now points 90 degrees away from the last view. A control that still listened
        // would move the pan from 30 to -60.
        gyro.SimulatedAttitude = HeldToLook(pan: -60, tilt: 0);
        g.Frames(2);
        Assert.Equal(30f, Viewer(g).pan, 2);
    }

    /// <summary>The attitude of a device held so that looking through it looks that way.</summary>
    private static Quaternion HeldToLook(float pan, float tilt)
    {
        // Tilt is negated because a positive turn about x lowers the view, while a positive tilt
        // raises it.
        var view = Transform.FromEuler(new Vector3(-tilt, pan, 0));
        // Takes out the quarter turn between a device lying flat and one held upright.
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var q = Quaternion.Concatenate(view, Quaternion.Inverse(upright));
        // Negating z and w mirrors the rotation along z, which changes between right-handed and
        // left-handed axes. The step is its own inverse, so the same form serves in either
        // direction.
        return new Quaternion(q.X, q.Y, -q.Z, -q.W);
    }

    [Fact]
    public void APinLeadsToTheNextPanoramaAndBackReturns()
    {
        using var g = OpenTour();
        var depth = Undo.stack.Count;
        g.TapAt(OnScreen(g, PinLeadingTo(g, "tour-gate")));

        Assert.Equal(("VRTour", "tour-gate"), Probe.Pair);
        Assert.Equal(depth + 1, Undo.stack.Count); // two pins on the page, one dispatch
        Assert.Contains(g.Log.Lines, l => l == "Ime ----------->Outside the gate");

        g.Back();
        Assert.Equal(("VRTour", "tour"), Probe.Pair);
        Assert.Equal(depth, Undo.stack.Count);
    }

    [Fact]
    public void APinWithoutItsOwnDataOpensItsParentsData()
    {
        using var g = OpenTour();
        var pin = PinLeadingTo(g, "tour-tower");
        // Makes sure that the pin is the case under test; with data of its own it would never fall
        // back to its parent's.
        Assert.Null(pin.GetComponent<Guide.Immersive.PinData>());
        // Turn to the tower.
        var to = Vector3.Normalize(pin.Transform.Position);
        // Pan is measured from +Z towards +X: the direction (1, 0, 1) gives 45 degrees. The
        // arcsine on the next line needs a vector of length one, hence the normalising above.
        Viewer(g).pan = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        Viewer(g).tilt = MathF.Asin(to.Y) * 180f / MathF.PI;
        // The camera has to take over the new view before the pin is projected, or the tap would
        // be aimed by the old one.
        g.Frames(1);

        g.TapAt(OnScreen(g, pin));
        Assert.Equal(("VRTour", "tour-tower"), Probe.Pair);
    }

    [Fact]
    public void APressBesideAPinReleasedOverItDoesNothing()
    {
        using var g = OpenTour();
        Viewer(g).dragControl = false; // the view stays put while the pointer moves
        var pin = OnScreen(g, PinLeadingTo(g, "tour-gate"));
        // Far enough from the ball for the press to miss it. Press, move and release each get a
        // frame, so only the release happens over the pin.
        var beside = pin + new Vector2(120, 0);
        g.Backend.Enqueue(new RawInput { PointerPosition = beside, PointerHeld = true });
        g.Frames(1);
        g.Backend.Enqueue(new RawInput { PointerPosition = pin, PointerHeld = true });
        g.Frames(1);
        g.Backend.Enqueue(new RawInput { PointerPosition = pin, PointerHeld = false });
        g.Frames(3);
        Assert.Equal(("VRTour", "tour"), Probe.Pair);
    }

    [Fact]
    public void AHeaderButtonOverAPinTakesTheTapItself()
    {
        using var g = OpenTour();
        var back = GuideHarness.Centre(g.Find("left"));
        var pin = PinLeadingTo(g, "tour-gate");
        // Move the pin under the header's back button.
        var ray = Camera.MainOf(g.World)!.ScreenPointToRay(back);
        // Places the node so that its ball, not its origin, lies 100 units along the ray: the
        // centre's offset, scaled and turned as the pin is, is taken off the target point.
        pin.Transform.Position = ray.GetPoint(100) - Vector3.Transform(pin.GetComponent<SphereCollider>()!.center * pin.Transform.LossyScale, pin.Transform.Rotation);
        g.Frames(1);

        g.TapAt(back);
        Assert.Equal("main", g.Screen);
        // With both under the pointer, the tap must reach only the button; the pin would have
        // opened "tour-gate".
        Assert.Equal(("main", "main"), Probe.Pair);
    }

    [Fact]
    public void DraggingTurnsTheViewAndTheWheelZoomsWithinItsLimits()
    {
        using var g = OpenTour();
        var viewer = Viewer(g);
        // Below the gate's pin, which sits in the middle of the first view.
        var centre = GuideHarness.Centre(g.Find("body")) - new Vector2(0, 200);
        var pan = viewer.pan;
        // Dragging to the left pulls the scene along and so turns the view to the right, which
        // raises the pan.
        g.Drag(centre, new Vector2(-200, 0));
        Assert.True(viewer.pan > pan + 5, $"pan {viewer.pan}");

        // 30 frames of 5 wheel steps make 150 steps, meant to run well into the lower limit, so
        // that the check is on the limit and not on the speed of the zoom.
        for (var i = 0; i < 30; i++)
        {
            g.Backend.Enqueue(new RawInput { PointerPosition = centre, Wheel = 5 });
            g.Frames(1);
        }
        g.Frames(3);
        Assert.True(Math.Abs(viewer.minFieldOfView - viewer.fieldOfView) < 1e-3, $"fov {viewer.fieldOfView}");
        Assert.Equal(viewer.fieldOfView, Camera.MainOf(g.World)!.fieldOfView, 3);
    }

    // Limits the wrong way round, beyond what a view can be, or not numbers: the page shows the
    // panorama within sound limits and says so in one line, never a stack trace from every frame.
    [Theory]
    [InlineData("200", "180", 170f, 170f)]
    [InlineData("0.5", "0.2", 1f, 1f)]
    [InlineData("100", "50", 50f, 100f)]
    [InlineData("-40", "300", 1f, 170f)]
    public void FieldOfViewLimitsOutOfOrderOrRangeAreBroughtIntoRangeWithOneLine(string min, string max, float lo, float hi)
    {
        using var guide = new TempGuide();
        // Works by exact text: if the template's wording changes, nothing is replaced, the limits
        // stay valid and the check for the log line fails.
        var courtyard = guide.ReadText("templates/panoramas/Courtyard.template")
            .Replace("minFieldOfView 30; maxFieldOfView 100", $"minFieldOfView {min}; maxFieldOfView {max}");
        guide.WriteText("templates/panoramas/Courtyard.template", courtyard);
        using var g = guide.Start("en");
        g.ChangeScene("VRTour", "tour");
        g.Frames(3);
        var viewer = Viewer(g);
        // Each limit is cut to 1 to 170 and the pair is put in order: 200 and 180 both become 170,
        // 100 and 50 swap, -40 and 300 become 1 and 170. Where both ends are equal, only that one
        // value passes.
        Assert.InRange(viewer.fieldOfView, lo, hi);
        Assert.Equal(viewer.fieldOfView, Camera.MainOf(g.World)!.fieldOfView, 3);
        var line = Assert.Single(g.Log.Lines, l => l.Contains("field of view limits", StringComparison.Ordinal));
        Assert.Contains($"limits {min} to {max} are not in order within 1 to 170 degrees; {lo} to {hi} are used.", line);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ArrowKeysTurnTheViewInSteps()
    {
        using var g = OpenTour();
        var viewer = Viewer(g);
        var pan = viewer.pan;
        var key = new KeyPress("Right");
        g.World.AddHook(key);
        g.Frames(1);
        // The key is down for one frame and up for the two after it, so the pan has to grow by
        // exactly one keyStep.
        key.Done = true;
        g.Frames(2);
        Assert.Equal(pan + viewer.keyStep, viewer.pan, 3);
    }

    /// <summary>A key that goes down in the frames until <see cref="Done"/>, as the window's input reports it.</summary>
    private sealed class KeyPress(string key) : IFrameHook
    {
        public bool Done;
        public int Order => 0;
        public void AfterInput(World world)
        {
            // Reports the key after the frame's input has been read, and again in each frame until
            // Done is set.
            if (!Done) world.Input.SetKeysDown(new[] { key });
        }
    }

    [Theory]
    [InlineData("panoramas/Nothing")]
    [InlineData("../screens/VRTour")]
    public void APanoramaTheGuideLacksShowsThePageWithAToast(string path)
    {
        using var guide = new TempGuide();
        guide.Document("en", "tour", TourDocument(path));
        using var g = new GuideHarness(guide.Root, "en");
        g.ChangeScene("VRTour", "tour");

        // A path that is not found leaves the page without a viewer, but its header still works,
        // as the tap on the back button shows.
        Assert.Null(g.World.FindComponent<PanoramaViewer>());
        Assert.Equal("This panorama is not available.", g.TextOf("Noty"));
        g.Tap("left");
        Assert.Equal("main", g.Screen);
    }

    // The picture is decoded on a worker, so opening a panorama does not hold up the page's first frames.
    [Fact]
    public void ThePanoramaIsDecodedOffTheFrameLoopAndShownOnItsSphere()
    {
        using var g = OpenTour();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 20 seconds keep a picture that never arrives from hanging the run; the size check
        // below then fails instead.
        while (Viewer(g).IsLoading && clock.Elapsed.TotalSeconds < 20)
        {
            g.Frames(1);
            Thread.Sleep(5);
        }
        g.Frames(1);

        Assert.Equal((2048, 1024), (Viewer(g).Picture!.Width, Viewer(g).Picture!.Height));
        // The same object, not an equal one: the sphere draws the very picture the viewer holds.
        Assert.Same(Viewer(g).Picture, g.World.Find("Panorama Sphere")!.GetComponent<MeshRenderer>()!.texture);
        Assert.True(g.Backend.MeshesDrawn >= 1);
    }

    [Fact]
    public void APanoramaPictureOverTheLimitIsRefusedBeforeItLoads()
    {
        using var guide = new TempGuide();
        // Too wide by 2 pixels but only 2 high, so the width alone breaks the limit and the file
        // stays small.
        guide.WritePng("panoramas/courtyard", PanoramaViewer.MaxPictureWidth + 2, 2);
        using var g = new GuideHarness(guide.Root, "en");
        g.ChangeScene("VRTour", "tour");

        // The viewer is there but holds no picture, unlike a panorama that is not found, where no
        // viewer is made.
        Assert.Null(Viewer(g).Picture);
        Assert.Contains(g.Log.Lines, l => l.Contains($"at most {PanoramaViewer.MaxPictureWidth}x{PanoramaViewer.MaxPictureHeight} is shown"));
        Assert.Null(g.World.Find("Panorama Sphere"));
    }

    private static string TourDocument(string path)
    {
        var demo = File.ReadAllText(Path.Combine(GuideHarness.DemoGuide, "data", "en", "tour.xml"));
        // Searching for both tags together finds the tour's own data element and not an earlier
        // one; adding the length of "<vrtour>" then leaves start on "<data>".
        var start = demo.IndexOf("<vrtour><data>", StringComparison.Ordinal) + "<vrtour>".Length;
        var end = demo.IndexOf("</data>", start, StringComparison.Ordinal);
        // The 6 is the length of "<data>", so the tag stays and only its content is replaced.
        return demo[..(start + 6)] + path + demo[end..];
    }
}
