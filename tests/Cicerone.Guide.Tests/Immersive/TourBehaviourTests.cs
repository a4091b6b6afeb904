/*
 * Checks three scene components without a guide page: the camera turned by a phone's gyroscope,
 * the manager that places a camera when an event is raised, and the light that copies the main
 * camera. Each test adds a component to a bare node, then looks at the resulting transform or at
 * the lines collected in the shared MemorySink. The gyroscope is a simulated one whose attitude
 * the test sets.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Immersive;

using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The phone-gyroscope camera, the tour's camera placer and the light that follows the camera, on a bare world.</summary>
[Collection(ProcessWideState.Name)]
public sealed class TourBehaviourTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-tourbehaviour-").FullName;
    private readonly MemorySink log = new();
    private readonly World world;

    public TourBehaviourTests()
    {
        GuideState.ResetAll();
        var debug = new DebugLog(log);
        // The device services write to the same sink as the world, so a test finds the warnings of
        // both in one list.
        world = new World(new WorldOptions { GuideFolder = folder, Backend = new HeadlessBackend(), Log = debug, Device = new DeviceServices(debug) });
    }

    public void Dispose()
    {
        GuideState.ResetAll();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The phone warning depends on the missing gyroscope too: a desktop with a gyroscope gets no
    /// warning at all, a desktop without one gets both, in this order.
    /// </summary>
    [Theory]
    [InlineData(false, PlatformKind.Desktop, new[] { "WARNING: Gyro not supported", "WARNING: Gyro only works on phone" })]
    [InlineData(false, PlatformKind.Android, new[] { "WARNING: Gyro not supported" })]
    [InlineData(true, PlatformKind.Desktop, new string[0])]
    public void ThePhoneGyroCameraWarnsWhereThereIsNoGyroscopeAndEnablesItAnyway(bool gyro, PlatformKind platform, string[] warnings)
    {
        var device = new DeviceServices(new DebugLog(log)) { Platform = platform };
        if (gyro) device.Gyroscope = new SimulatedGyroscope();
        // A world of its own, because the platform and the gyroscope must be in place before the
        // component is added. No frame is run: adding the component is enough to log the warnings
        // and switch the gyroscope on.
        var w = new World(new WorldOptions { GuideFolder = folder, Backend = new HeadlessBackend(), Log = new DebugLog(log), Device = device });
        w.CreateNode("camera", ui: false).AddComponent<CameraRotateUsingPhoneGyro>();
        Assert.Equal(warnings, log.Lines.Where(l => l.StartsWith("WARNING", StringComparison.Ordinal)));
        Assert.True(device.Gyroscope.Enabled);
    }

    [Fact]
    public void ThePhoneGyroCameraTurnsAQuarterUpThenByTheAttitude()
    {
        var gyro = new SimulatedGyroscope { SimulatedAttitude = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) };
        world.Device.Gyroscope = gyro;
        var cam = world.CreateNode("camera", ui: false);
        cam.AddComponent<CameraRotateUsingPhoneGyro>();
        world.RunFrame(1 / 60f);

        var a = gyro.SimulatedAttitude;
        // Negating z and w carries the device's attitude over to the engine's axes. Concatenate
        // applies its first argument first, so along fixed axes the attitude comes before the
        // quarter turn about x; along the camera's own axes it comes after.
        var q = new Quaternion(a.X, a.Y, -a.Z, -a.W);
        var expected = Quaternion.Concatenate(q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cam.Transform.Rotation)) > 0.9999f);
        Assert.Contains(log.Lines, l => l.StartsWith("transQuat = ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTourManagerPlacesItsCameraWhileEnabled()
    {
        var cam = world.CreateNode("camera", ui: false);
        var manager = world.CreateNode("manager", ui: false).AddComponent<TourManager>();
        manager.Camera = cam;

        // The first vector is the place and the second the point to look at, here 7 units further
        // along z. The camera moves during the call, without a frame.
        TourManager.Raise(new Vector3(1, 2, 3), new Vector3(1, 2, 10));
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ), 4);

        // Raise is static and knows no manager, so a disabled one has to ignore the call by
        // itself.
        manager.Enabled = false;
        TourManager.Raise(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
    }

    [Fact]
    public void TheLightFollowsTheMainCamera()
    {
        var cam = world.CreateNode("Main Camera", ui: false);
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 1, -7);
        // Turned on two axes, so a light that copied only the position or only the yaw would fail.
        cam.Transform.Rotation = Transform.FromEuler(new Vector3(10, 40, 0));
        var light = world.CreateNode("Light", ui: false);
        light.AddComponent<LightUpdate3D>();
        world.RunFrame(1 / 60f);
        Assert.Equal(cam.Transform.Position, light.Transform.Position);
        Assert.Equal(cam.Transform.Rotation, light.Transform.Rotation);
    }
}
