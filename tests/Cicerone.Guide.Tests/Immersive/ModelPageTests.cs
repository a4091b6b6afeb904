/*
 * Opens the guide's model page in a harness and checks the model, the hold buttons, the reset and
 * the values taken from the page's document. Pointer input is queued on the backend as raw states
 * and takes effect only while frames run, so a test queues, runs frames and then asserts. The
 * results are read from static state (ModelScene, Undo.stack, Probe.Pair), which is why the class
 * is in the process-wide collection. A test that needs another document or model file writes it
 * into a TempGuide before the harness starts on that folder.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The model page on the demo guide: the model, the hold buttons, reset, and what its document sets.</summary>
[Collection(ProcessWideState.Name)]
public class ModelPageTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it. The screen is checked here, so a page that
    /// did not open fails before the test's own steps begin.
    /// </summary>
    private static GuideHarness OpenModel(string guide = "")
    {
        var g = new GuideHarness(guide == "" ? GuideHarness.DemoGuide : guide, "en");
        g.ChangeScene("model", "model");
        Assert.Equal("model", g.Screen);
        return g;
    }

    [Fact]
    public void TheModelStandsAtTheOriginTaggedWithTheCameraInFrontLookingAtIt()
    {
        using var g = OpenModel();
        var model = ModelScene.model;
        Assert.True(model.Exists());
        Assert.Same(model, g.World.FindWithTag("model"));
        Assert.Null(model!.Parent);
        Assert.NotNull(model.GetComponent<RotateObject>());
        Assert.NotNull(model.GetComponent<BoxCollider>());
        var camera = g.Find("Main Camera").Transform;
        Assert.Equal(300f, Vector3.Distance(camera.Position, Vector3.Zero), 2);
        // A dot product of 1 means the camera looks straight along +Z. The distance of 300 alone
        // would also hold for a camera that looks away from the model.
        Assert.Equal(1f, Vector3.Dot(camera.Forward, Vector3.UnitZ), 3);
        Assert.True(g.World.Input.MultiTouchEnabled);
    }

    [Fact]
    public void AHoldTurnsTheModelAndEndingItOffTheButtonStillClearsTheFlag()
    {
        using var g = OpenModel();
        var model = ModelScene.model!;
        var left = GuideHarness.Centre(g.Find("slot1"));
        // One queued state serves all ten frames: the pointer counts as held until another state
        // is queued.
        g.Backend.Enqueue(new RawInput { PointerPosition = left, PointerHeld = true });
        g.Frames(10);
        Assert.True(ModelScene.rotateLeftDown);
        var yaw = Transform.ToEuler(model.Transform.Rotation).Y;
        // The range asks for 1.5 to 2.5 degrees a frame over the ten frames, so a turn that misses
        // a frame or so still passes.
        Assert.InRange(yaw, 15f, 25f);

        // Slide off the button and let go over the 3D view: the pointer-up goes to the pressed button.
        var away = GuideHarness.Centre(g.Find("body"));
        // The slide and the release get a frame each, so the release happens when the pointer is
        // already over the view and no longer over the button.
        g.Backend.Enqueue(new RawInput { PointerPosition = away, PointerHeld = true });
        g.Frames(1);
        g.Backend.Enqueue(new RawInput { PointerPosition = away, PointerHeld = false });
        g.Frames(2);
        Assert.False(ModelScene.rotateLeftDown);
        Assert.Equal("model", g.Screen);
    }

    [Theory]
    [InlineData("slot1", nameof(ModelScene.rotateLeftDown))]
    [InlineData("slot2", nameof(ModelScene.zoomOutDown))]
    [InlineData("slot4", nameof(ModelScene.zoomInDown))]
    [InlineData("slot5", nameof(ModelScene.rotateRightDown))]
    public void EachHoldButtonSetsItsFlagAndDispatchesNothing(string slot, string flag)
    {
        // Slots 1, 2, 4 and 5 hold; slot 3 is the reset and has its own test. An unchanged stack
        // depth and an unchanged action and data pair together show that neither press nor release
        // opened a page.
        using var g = OpenModel();
        var depth = Undo.stack.Count;
        var at = GuideHarness.Centre(g.Find(slot));
        g.Backend.Enqueue(new RawInput { PointerPosition = at, PointerHeld = true });
        g.Frames(2);
        Assert.True(Flag(flag));
        g.Backend.Enqueue(new RawInput { PointerPosition = at, PointerHeld = false });
        g.Frames(3);
        Assert.False(Flag(flag));
        Assert.Equal(depth, Undo.stack.Count);
        Assert.Equal(("model", "model"), Probe.Pair);
    }

    /// <summary>
    /// Reads a public static field by reflection, hence the null instance. The names come from
    /// nameof, so a renamed field stops the build; a field turned into a property would still build
    /// and then fail here on a null field.
    /// </summary>
    private static bool Flag(string name) => (bool)typeof(ModelScene).GetField(name)!.GetValue(null)!;

    [Fact]
    public void ResetRebuildsThePageWithoutABackStackEntry()
    {
        using var g = OpenModel();
        var before = ModelScene.model!;
        // Gives the reset something to undo: a model left at its starting rotation would pass the
        // identity check below without being rebuilt.
        before.Transform.Rotation = Transform.FromEuler(new Vector3(0, 40, 0));
        var depth = Undo.stack.Count;

        g.Tap("slot3");

        Assert.Equal("model", g.Screen);
        // The old node must be gone. A reset that only turned the same model back would satisfy
        // the rotation check but not this one.
        Assert.False(before.Exists());
        Assert.True(ModelScene.model.Exists());
        Assert.Equal(Quaternion.Identity, ModelScene.model!.Transform.Rotation);
        Assert.Equal(depth, Undo.stack.Count);
        Assert.Equal(("model", "model"), Probe.Pair);
    }

    [Fact]
    public void TheWheelOverTheViewZoomsThroughThePinch()
    {
        using var g = OpenModel();
        var orbit = g.Find("Main Camera").GetComponent<RotateCamera3D>()!;
        // A shorter orbit distance is a closer camera, so zooming in has to lower this value.
        var before = orbit.distance;
        var at = GuideHarness.Centre(g.Find("body"));
        g.Backend.Enqueue(new RawInput { PointerPosition = at, Wheel = 3 });
        g.Frames(4);
        Assert.True(orbit.distance < before, $"{orbit.distance} after {before}");
    }

    /// <summary>
    /// The odd rows show two ways of handling bad values. A finite number out of range is cut to
    /// the limit: 1e9 becomes MaxScale, and -500 to 500 becomes -90 to 90. A value that cannot be
    /// used is dropped with a log line: NaN leaves scale 1, and a rotation without z is dropped
    /// whole, so the yaw is 0 and not 20.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string?> Documents => new()
    {
        // body, scale, yaw, lower and upper orbit limit, a log line
        { "<model><name>Amphora</name></model>", 1, 0, -80, 80, null },
        { "<model><name>Amphora</name><scale>2</scale><rotation><x>0</x><y>90</y><z>0</z></rotation><ymin>-10</ymin><ymax>30</ymax></model>", 2, 90, -10, 30, null },
        { "<model><name>Amphora</name><rotation><x>10</x><y>20</y></rotation></model>", 1, 0, -80, 80, "Model rotation needs finite x, y and z" },
        { "<model><name>Amphora</name><scale>1e9</scale><ymin>-500</ymin><ymax>500</ymax></model>", ModelScene.MaxScale, 0, -90, 90, null },
        { "<model><name>Amphora</name><scale>NaN</scale></model>", 1, 0, -80, 80, "scale is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheDocumentSetsScaleTurnAndOrbitLimits(string body, float scale, float yaw, float ymin, float ymax, string? logLine)
    {
        // Declared before the harness so that it is disposed after it: using declarations end in
        // reverse order, and the harness runs on this folder.
        using var guide = new TempGuide();
        guide.Document("en", "model", ModelDocument(body));
        using var g = OpenModel(guide.Root);

        var model = ModelScene.model!;
        Assert.Equal(new Vector3(scale), model.Transform.LocalScale);
        Assert.Equal(yaw, Transform.ToEuler(model.Transform.Rotation).Y, 2);
        var orbit = g.Find("Main Camera").GetComponent<RotateCamera3D>()!;
        Assert.Equal((ymin, ymax), (orbit.yMinLimit, orbit.yMaxLimit));
        // Single also fails when the line is logged twice, so a bad value has to be reported
        // exactly once.
        if (logLine != null) Assert.Single(g.Log.Lines, l => l.Contains(logLine));
    }

    [Theory]
    [InlineData("Nothing")]
    [InlineData("../screens/model")]
    [InlineData("")]
    public void AModelTheStoreLacksShowsThePageWithAToast(string name)
    {
        using var guide = new TempGuide();
        guide.Document("en", "model", ModelDocument($"<model><name>{name}</name></model>"));
        using var g = OpenModel(guide.Root);

        // A name that is not found leaves no model node at all. A file that is found but does not
        // read leaves a node without a mesh, as the next test shows.
        Assert.Null(ModelScene.model);
        Assert.Equal("3D model", g.TextOf("header"));
        Assert.Equal("This model is not available.", g.TextOf("Noty"));
        Assert.True(g.Find("slot1").Exists());
    }

    // The demo's amphora made unreadable: the page shows, without a model, with the same toast and the reason in the log.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AModelFileThatDoesNotReadShowsThePageWithAToast(bool inBackground)
    {
        using var guide = new TempGuide();
        guide.WriteText("models/amphora.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 -1\n");
        using var g = new GuideHarness(guide.Root, "en");
        // Has to be set before the page opens, since opening it starts the read. Both ways of
        // reading must end in the same toast and the same log line.
        g.World.Resources.DecodeInBackground = inBackground;
        g.ChangeScene("model", "model");
        g.Settle();
        g.Frames(2);

        Assert.NotNull(ModelScene.model);
        Assert.Null(ModelScene.model!.GetComponentInChildren<ModelRenderer>()!.model?.Handle);
        Assert.Equal("This model is not available.", g.TextOf("Noty"));
        Assert.Single(g.Log.Lines, l => l.Contains("Resource not readable: model \"models/amphora\": amphora.obj line 4: position -1: relative (negative) numbers are not read"));
        Assert.True(g.Find("slot1").Exists());
    }

    /// <summary>
    /// Puts the given markup between the body tags of the demo's English model document, so the
    /// header and the buttons stay those of the demo.
    /// </summary>
    private static string ModelDocument(string body)
    {
        var demo = File.ReadAllText(Path.Combine(GuideHarness.DemoGuide, "data", "en", "model.xml"));
        var start = demo.IndexOf("<body>", StringComparison.Ordinal);
        var end = demo.IndexOf("</body>", StringComparison.Ordinal);
        // The 6 is the length of "<body>", which keeps the opening tag; the tail starts at
        // "</body>" and keeps the closing one. Both tags must occur in the demo document.
        return demo[..(start + 6)] + body + demo[end..];
    }
}
