using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A rigid body reduced to motion: velocity, turning and gravity, integrated once per frame before the
/// behaviours' Update. Bodies do not collide with each other or with colliders. Angles are degrees, so
/// <see cref="angularVelocity"/> is degrees per second about world axes; inertia is taken as 1.
/// A kinematic body is moved only by code.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 force;
    private Vector3 torque;

    public float mass { get; set; } = 1f;
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;

    /// <summary>Keeps the body from turning (its own turning, not code that sets the node's rotation).</summary>
    public bool freezeRotation { get; set; }

    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>A force for the next step (world units per second squared times mass).</summary>
    public void AddForce(Vector3 f) => force += f;

    /// <summary>A torque for the next step (degrees per second squared, inertia 1).</summary>
    public void AddTorque(Vector3 t) => torque += t;

    internal void Step(float dt)
    {
        var f = force; var t = torque;
        force = torque = Vector3.Zero;
        if (isKinematic || dt <= 0) return;

        var v = velocity;
        if (useGravity) v += Physics.gravity * dt;
        if (mass > 0) v += f / mass * dt;
        v *= MathF.Max(0, 1 - drag * dt);
        velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;

        if (freezeRotation) { angularVelocity = Vector3.Zero; return; }
        var w = (angularVelocity + t * dt) * MathF.Max(0, 1 - angularDrag * dt);
        angularVelocity = w;
        var speed = w.Length();
        if (speed > 0) Transform.Rotate(w / speed, speed * dt, worldSpace: true);
    }

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
