/*
 * Moves a Rigidbody through a fixed number of world steps and compares the node's transform, or
 * the body's velocities, with values worked out by hand.
 */
using System.Numerics;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Scene3D;

public class RigidbodyTests
{
    [Theory]
    // kinematic, gravity, vx, yaw speed, frozen → x, y after 1 s (two steps of 0.5 s), yaw
    [InlineData(true, true, 1f, 90f, false, 0f, 0f, 0f)]
    [InlineData(false, false, 1f, 0f, false, 1f, 0f, 0f)]
    [InlineData(false, true, 0f, 0f, false, 0f, -7.3575f, 0f)]   // semi-implicit steps: -9.81·(0.5·0.5 + 1·0.5)
    [InlineData(false, false, 0f, 90f, false, 0f, 0f, 90f)]
    [InlineData(false, false, 0f, 90f, true, 0f, 0f, 0f)]
    public void BodyMovesAndTurnsWithTheFrame(bool kinematic, bool gravity, float vx, float yawSpeed, bool frozen, float x, float y, float yaw)
    {
        using var f = new WorldFixture();
        var n = f.Node3D("body");
        var b = n.AddComponent<Rigidbody>();
        b.isKinematic = kinematic;
        b.useGravity = gravity;
        b.velocity = new Vector3(vx, 0, 0);
        b.angularVelocity = new Vector3(0, yawSpeed, 0);
        // With drag off the yaw is speed times time: 90 a second over two steps of 0.5 s gives 90.
        b.angularDrag = 0;
        b.freezeRotation = frozen;

        f.Step(0.5f, 2);

        Assert.Equal(x, n.Transform.Position.X, 3);
        Assert.Equal(y, n.Transform.Position.Y, 3);
        Assert.Equal(yaw, n.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void ForcesAndTorquesActForOneStep()
    {
        using var f = new WorldFixture();
        var b = f.Node3D("body").AddComponent<Rigidbody>();
        b.useGravity = false;
        b.angularDrag = 0;
        b.mass = 2;
        b.AddForce(new Vector3(4, 0, 0));
        b.AddTorque(new Vector3(0, 10, 0));
        f.Step(0.5f, 2);
        // The force acts in the first step only: 4 / 2 · 0.5 = 1. Kept for the second step, it
        // would give 2.
        Assert.Equal(new Vector3(1, 0, 0), b.velocity);
        // 10 · 0.5 = 5 is one step of torque, not divided by the mass of 2.
        Assert.Equal(new Vector3(0, 5, 0), b.angularVelocity);
    }
}
