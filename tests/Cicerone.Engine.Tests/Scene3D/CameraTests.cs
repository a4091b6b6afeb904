/*
 * Checks how a camera maps between screen points and world rays, and which camera a world picks as
 * its main one. The tests build a WorldFixture, whose screen is 540 × 960, and place cameras in it
 * with MakeCamera. Expected values follow from the conventions being pinned down: the camera looks
 * along +z when not turned, screen x grows to the right and y grows upward.
 */
using System.Numerics;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Scene3D;

public class CameraTests
{
    /// <summary>
    /// Compares by distance because turned cameras give rounded floats, and prints both vectors on
    /// failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angles are pitch, yaw and roll in degrees, in the order x, y, z.
    /// </summary>
    private static Camera MakeCamera(WorldFixture f, Vector3 position, Vector3 euler, string name = "Main Camera")
    {
        var n = f.Node3D(name, position);
        n.Transform.LocalEulerAngles = euler;
        return n.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(20, 30, 0)]
    [InlineData(-35, 200, 15)]
    public void ScreenCentreRayPointsAlongTheCameraForward(float pitch, float yaw, float roll)
    {
        using var f = new WorldFixture(); // 540 × 960
        var cam = MakeCamera(f, new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll));
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Near(cam.Transform.Forward, ray.direction);
        // The ray starts on the near plane, not at the camera's own position.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.nearClipPlane, ray.origin);
    }

    [Fact]
    public void ScreenEdgesAreHalfTheVerticalFieldOfViewAwayAndYGrowsUpward()
    {
        using var f = new WorldFixture(); // portrait 540 × 960
        var cam = MakeCamera(f, Vector3.Zero, Vector3.Zero);
        // With 90 degrees from bottom to top, the half height at depth 1 is tan 45° = 1. The half
        // width is that times 540/960, or 0.5625.
        cam.fieldOfView = 90;
        var top = cam.ScreenPointToRay(new Vector2(270, 960)).direction;
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), top);   // 45° up at the top edge
        var right = cam.ScreenPointToRay(new Vector2(540, 480)).direction;
        Near(Vector3.Normalize(new Vector3(540f / 960f, 0, 1)), right); // narrower sideways in portrait
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 900f)]
    [InlineData(539f, 13f)]
    public void WorldToScreenUndoesScreenPointToRay(float x, float y)
    {
        using var f = new WorldFixture();
        var cam = MakeCamera(f, new Vector3(4, -1, 2), new Vector3(10, 250, 5));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The distance 37 is arbitrary: any point along the ray in front of the camera must land
        // on the same pixel.
        var back = cam.WorldToScreenPoint(ray.GetPoint(37));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // Z is positive for a point in front of the camera.
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void PositiveYawMovesTheSideFacingTheCameraToTheVisitorsLeft()
    {
        using var f = new WorldFixture();
        // From z = -300 the camera looks along +z, so the side of the model that faces it is the
        // one towards -z.
        var camNode = f.Node3D("Main Camera", new Vector3(0, 0, -300));
        var cam = camNode.AddComponent<Camera>();
        camNode.Transform.LookAt(Vector3.Zero);
        var model = f.Node3D("model");
        var facingCamera = new Vector3(0, 0, -1);

        var before = cam.WorldToScreenPoint(model.Transform.TransformPoint(facingCamera));
        // A yaw of 10 degrees carries (0, 0, -1) to about (-0.17, 0, -0.98), which is further left
        // on the screen.
        model.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        var after = cam.WorldToScreenPoint(model.Transform.TransformPoint(facingCamera));

        Assert.Equal(270f, before.X, 3);
        Assert.True(after.X < before.X, $"moved from {before.X} to {after.X}");
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledShownOneTaggedMainCameraElseTheFirst()
    {
        using var f = new WorldFixture();
        Assert.Null(Camera.MainOf(f.World));
        // This camera is made first and has no tag, so it is the fallback whenever no usable
        // tagged camera exists.
        var first = MakeCamera(f, Vector3.Zero, Vector3.Zero, "first");
        var hiddenTagged = MakeCamera(f, Vector3.Zero, Vector3.Zero, "hidden");
        hiddenTagged.Node.Tag = "MainCamera";
        hiddenTagged.Node.SetActive(false);
        Assert.Same(first, Camera.MainOf(f.World));

        var tagged = MakeCamera(f, Vector3.Zero, Vector3.Zero, "tagged");
        tagged.Node.Tag = "MainCamera";
        Assert.Same(tagged, Camera.MainOf(f.World));
        tagged.Enabled = false;
        Assert.Same(first, Camera.MainOf(f.World));
        // The step lets the destruction take effect. The two tagged cameras still exist, one
        // hidden and one disabled, so null shows that the fallback skips such cameras too.
        first.Node.Destroy();
        f.Step(0.1f);
        Assert.Null(Camera.MainOf(f.World));
    }
}
