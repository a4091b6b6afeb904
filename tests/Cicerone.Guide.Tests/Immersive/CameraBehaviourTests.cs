/*
 * Runs the orbit camera, the pinch and the simpler drag and turn components frame by frame in a
 * world that holds just the nodes a test creates. Input reaches them in two ways: through the
 * static hold flags of ModelScene, or as RawInput queued on the headless backend and followed by a
 * frame of a sixtieth of a second. Camera builds the orbit rig, Hold queues a pressed pointer and
 * runs one frame, and Frames runs frames without queuing input. The flags are process-wide, so
 * guide state is reset on both sides of each test.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Pages;

using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The model camera's orbit and zoom, the held-button turn and the pinch, on a bare world.</summary>
[Collection(ProcessWideState.Name)]
public sealed class CameraBehaviourTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-camera-").FullName;
    private readonly HeadlessBackend backend = new();
    private readonly World world;

    public CameraBehaviourTests()
    {
        // Static flags such as zoomInDown outlive a world, and tests here leave them set, so a
        // test can't rely on the one before it having tidied up.
        GuideState.ResetAll();
        world = new World(new WorldOptions { GuideFolder = folder, Backend = backend, Log = new DebugLog(new MemorySink()) });
    }

    public void Dispose()
    {
        GuideState.ResetAll();
        // A folder still in use raises IOException, which must not turn a passed test into a
        // failed one; other exceptions still surface.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// An angle beyond a full turn is moved by 360 once, and then held to the limits: 370 becomes
    /// 10, whereas 100 isn't wrapped and stops at 90.
    /// </summary>
    [Theory]
    [InlineData(45f, -90f, 90f, 45f)]
    [InlineData(-370f, -90f, 90f, -10f)]
    [InlineData(370f, -90f, 90f, 10f)]
    [InlineData(-730f, -90f, 90f, -90f)]  // one wrap only: -370, then the limit
    [InlineData(100f, -90f, 90f, 90f)]
    [InlineData(-100f, -90f, 90f, -90f)]
    [InlineData(350f, -720f, 720f, 350f)] // within the limits and not beyond ±360: unchanged
    [InlineData(0f, 30f, 10f, 30f)]       // limits the wrong way round give the lower one
    public void ClampAngle(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, RotateCamera3D.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// Each frame multiplies the distance by 1 - 5/420, so 300 becomes about 296.43 after one frame
    /// and about 90.57 after a hundred. The lower limit of 10 is never reached and can't disturb
    /// the figure.
    /// </summary>
    [Fact]
    public void HoldingZoomInForAHundredFramesFrom300GivesAbout90Point6()
    {
        var orbit = Camera(distance: 300, distanceMin: 10, distanceMax: 300);
        ModelScene.zoomInDown = true;
        Frames(100);
        Assert.Equal(300 * MathF.Pow(1 - 5f / 420f, 100), orbit.distance, 2);
        Assert.Equal(90.6f, orbit.distance, 1);
    }

    /// <summary>
    /// The helper's two distance limits are both 10, so the starting distance of 2 is pulled up to
    /// 10 and zooming can't move it. The camera is put 300 units away to show that its place is
    /// worked out from the target.
    /// </summary>
    [Fact]
    public void TheFirstOrbitStepAtTheDefaultsPutsTheCameraTenUnitsAway()
    {
        var orbit = Camera();
        orbit.Transform.Position = new Vector3(0, 0, -300);
        ModelScene.zoomInDown = true; // no zoom has an effect at the defaults
        Hold(new Vector2(270, 480));
        Assert.Equal(10f, Vector3.Distance(orbit.Transform.Position, orbit.target!.Transform.Position), 3);
        Assert.Equal(10f, orbit.distance, 4);
    }

    [Fact]
    public void ADragToTheRightLeavesAResidualTurnAndOneToTheLeftNone()
    {
        var orbit = Camera();
        var at = new Vector2(270, 480);
        // This frame presses without moving; the five after it each move the pointer 10 pixels to
        // the right.
        Hold(at);
        for (var i = 1; i <= 5; i++) Hold(at + new Vector2(10 * i, 0));
        Assert.Equal(Dt * orbit.smoothTime, orbit.velocityX, 5);

        // A finger that stays without moving keeps the camera turning by that amount each frame.
        var yaw = orbit.rotationYAxis;
        Hold(at + new Vector2(50, 0));
        Hold(at + new Vector2(50, 0));
        Assert.Equal(yaw + 2 * Dt * orbit.smoothTime, orbit.rotationYAxis, 4);

        // Five steps take the pointer back from 50 to 0. The velocity must then be exactly zero,
        // so two more frames at the same point leave the yaw unchanged without any tolerance.
        for (var i = 1; i <= 5; i++) Hold(at + new Vector2(50 - 10 * i, 0));
        Assert.Equal(0f, orbit.velocityX);
        yaw = orbit.rotationYAxis;
        Hold(at);
        Hold(at);
        Assert.Equal(yaw, orbit.rotationYAxis);
    }

    [Fact]
    public void PitchStopsAtItsLimitsAndYawIsFree()
    {
        var orbit = Camera(xSpeed: 40, ySpeed: 200, yMin: -30, yMax: 40);
        var at = new Vector2(270, 480);
        Hold(at);
        for (var i = 1; i <= 40; i++) Hold(at + new Vector2(20 * i, -20 * i)); // right and down
        Assert.Equal(40f, orbit.rotationXAxis);
        // A yaw above 360 shows that it is neither clamped nor wrapped while the pitch stands at
        // its limit.
        Assert.True(orbit.rotationYAxis > 360f, $"yaw {orbit.rotationYAxis}");

        // The way back is about twice as long as the way out, which gives the pitch room to leave
        // 40 and run into -30.
        for (var i = 39; i >= -40; i--) Hold(at + new Vector2(20 * i, -20 * i)); // back up, and beyond
        Assert.Equal(-30f, orbit.rotationXAxis);
    }

    [Fact]
    public void ACameraTiltedALittleDownKeepsItsPitchAtStart()
    {
        var orbit = Camera();
        // The sign matters: -10 and 350 are the same direction, but ClampAngle would leave 350
        // unwrapped and cut it to the limit of 90, swinging the camera at start.
        orbit.Transform.Rotation = Transform.FromEuler(new Vector3(-10, 0, 0));
        Frames(1);
        Assert.Equal(-10f, orbit.rotationXAxis, 3);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void OnlyTwoFingersMakeAPinch(int fingers, bool pinches)
    {
        world.CreateNode("pinch", ui: false).AddComponent<PinchZoomModel>();
        var touches = new Touch[fingers];
        for (var i = 0; i < fingers; i++)
            touches[i] = new Touch { fingerId = i, position = new Vector2(100 + 50 * i, 300), deltaPosition = new Vector2(i == 0 ? -5 : 5, 0), phase = TouchPhase.Moved };
        backend.Enqueue(new RawInput { PointerPosition = new Vector2(100, 300), ExtraTouches = touches });
        Frames(1);
        Assert.Equal(pinches, PinchZoomModel.pinchZoomed);
        // Spreading the fingers asks for a smaller distance.
        if (pinches) Assert.True(PinchZoomModel.pinchZoomDiff < 0);
    }

    [Fact]
    public void RotateObjectTurnsTwoDegreesAFramePositiveToTheLeft()
    {
        var model = world.CreateNode("model", ui: false);
        model.AddComponent<RotateObject>();
        ModelScene.rotateLeftDown = true;
        Frames(5);
        // The side facing a camera in front (at -z) moves to the visitor's left (-x).
        var front = Vector3.Transform(new Vector3(0, 0, -1), model.Transform.Rotation);
        Assert.Equal(10f, Transform.ToEuler(model.Transform.Rotation).Y, 3);
        Assert.True(front.X < 0);

        // The left flag is still set, so both buttons now count as held and their turns must
        // cancel: the yaw stays at the 10 degrees of the first five frames.
        ModelScene.rotateRightDown = true;
        Frames(3);
        Assert.Equal(10f, Transform.ToEuler(model.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void DragMouseOrbitCirclesTheOriginFromWhereThePressFoundIt()
    {
        var node = world.CreateNode("orbiter", ui: false);
        node.Transform.Position = new Vector3(0, 0, -10);
        node.AddComponent<DragMouseOrbit>();
        var at = new Vector2(270, 480);
        backend.Enqueue(new RawInput { PointerPosition = at }); // the pointer is there before it presses
        Frames(1);
        Hold(at);
        for (var i = 1; i <= 10; i++) Hold(at + new Vector2(4 * i, 0));

        // The radius must stay the 10 units at which the node stood, and a purely sideways drag
        // must not lift it.
        Assert.Equal(10f, node.Transform.Position.Length(), 3);
        Assert.True(node.Transform.Position.X < -0.5f, $"{node.Transform.Position}"); // a positive yaw turns -z towards -x
        Assert.Equal(0f, node.Transform.Position.Y, 3);
    }

    [Fact]
    public void CameraMovementTurnsInPlaceAndKeepsTheCameraLevel()
    {
        var node = world.CreateNode("camera", ui: false);
        node.Transform.Position = new Vector3(1, 2, 3);
        node.AddComponent<CameraMovement>();
        var at = new Vector2(270, 480);
        Hold(at);
        // Dragging on both axes at once matters here, because combining yaw and pitch in the wrong
        // order would show up as roll in the Z angle.
        for (var i = 1; i <= 10; i++) Hold(at + new Vector2(20 * i, 15 * i));

        var e = Transform.ToEuler(node.Transform.Rotation);
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.Position);
        Assert.NotEqual(0f, e.Y);
        Assert.Equal(0f, e.Z, 3);
    }

    /// <summary>
    /// Builds a target and a camera that orbits it, and sets the fields before a frame runs so that
    /// the first frame already works with them. With the default limits the distance is fixed at
    /// 10; a zoom test has to pass a wider range.
    /// </summary>
    private RotateCamera3D Camera(float distance = 2, float distanceMin = 10, float distanceMax = 10, float xSpeed = 20, float ySpeed = 20, float yMin = -90, float yMax = 90)
    {
        var target = world.CreateNode("target", ui: false);
        var cam = world.CreateNode("Main Camera", ui: false);
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<RotateCamera3D>();
        orbit.target = target;
        orbit.distance = distance;
        orbit.distanceMin = distanceMin;
        orbit.distanceMax = distanceMax;
        orbit.xSpeed = xSpeed;
        orbit.ySpeed = ySpeed;
        orbit.yMinLimit = yMin;
        orbit.yMaxLimit = yMax;
        return orbit;
    }

    /// <summary>
    /// One call is one frame, so consecutive calls make a drag in which each frame sees one new
    /// pointer position with the button still down.
    /// </summary>
    private void Hold(Vector2 at)
    {
        backend.Enqueue(new RawInput { PointerPosition = at, PointerHeld = true });
        world.RunFrame(Dt);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) world.RunFrame(Dt);
    }
}
