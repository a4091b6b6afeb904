using System.Numerics;

namespace Cicerone.Engine.Tests.Core;

public class TransformEulerTests
{
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, -35)]
    [InlineData(-70, 250, 170)]
    public void FromEulerTurnsRollThenPitchThenYaw(float pitch, float yaw, float roll)
    {
        var q = Transform.FromEuler(new Vector3(pitch, yaw, roll));
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) })
        {
            // Roll about forward (z), then pitch about sideways (x), then yaw about up (y), each about the fixed axes.
            var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Axis(Vector3.UnitZ, roll)), Axis(Vector3.UnitX, pitch)), Axis(Vector3.UnitY, yaw));
            Near(stepwise, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, 300, 250)]
    [InlineData(0, 359, 1)]
    [InlineData(-89, 90, 180)]
    public void ToEulerGivesBackTheAngles(float pitch, float yaw, float roll)
    {
        var angles = Transform.ToEuler(Transform.FromEuler(new Vector3(pitch, yaw, roll)));
        static float Wrap(float a) => ((a % 360) + 360) % 360;
        Assert.Equal(Wrap(pitch), angles.X, 2);
        Assert.Equal(Wrap(yaw), angles.Y, 2);
        Assert.Equal(Wrap(roll), angles.Z, 2);
    }

    [Fact]
    public void StraightUpOrDownStillGivesTheSameRotation()
    {
        // At ±90 pitch yaw and roll share an axis; the angles may differ but the turn must not.
        var q = Transform.FromEuler(new Vector3(90, 40, 25));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void ForwardIsPlusZAndLookingAtAPointInFrontKeepsRightAsPlusX()
    {
        var n = new Node("cam", ui: false);
        Near(Vector3.UnitZ, n.Transform.Forward);
        n.Transform.Position = new Vector3(0, 0, -300);
        n.Transform.LookAt(Vector3.Zero);
        Near(Vector3.UnitZ, n.Transform.Forward);
        Near(Vector3.UnitX, n.Transform.Right);
        Near(Vector3.UnitY, n.Transform.Up);
        // Level and straight: exactly zero, not 360 (a pitch clamp to ±90 would turn 360 into 90).
        Assert.Equal(Vector3.Zero, n.Transform.LocalEulerAngles);

        n.Transform.LookAt(new Vector3(0, -300, -300)); // straight down: up is borrowed, nothing turns NaN
        Near(-Vector3.UnitY, n.Transform.Forward);
    }

    [Fact]
    public void WorldSpaceTurnOfAChildIsAboutTheWorldAxis()
    {
        var parent = new Node("p", ui: false);
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(90, 0, 0));
        var child = parent.AddChild(new Node("c", ui: false));
        child.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 30));
        var before = child.Transform.Rotation;

        child.Transform.Rotate(Vector3.UnitY, 40, worldSpace: true);

        var expected = Quaternion.Concatenate(before, Axis(Vector3.UnitY, 40));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, child.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void OwnAxisTurnComesBeforeTheCurrentRotation()
    {
        var n = new Node("n", ui: false);
        n.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        n.Transform.Rotate(Vector3.UnitX, 30);
        // Pitching about its own sideways axis after a quarter yaw: forward dips, and stays in the yaw's plane.
        var f = n.Transform.Forward;
        Near(new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0), f);
    }
}
