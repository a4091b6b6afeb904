using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Placement of a node: local position, rotation (unit quaternion) and scale relative to the parent.
/// World values are derived. Vectors are row vectors (System.Numerics): world = local × parent world.
/// Axes: x to the right, y up, z forward (into the screen for an unturned camera), so a camera placed
/// in front of a model at negative z looks at it along +z. Right-handed back ends mirror z when drawing.
/// </summary>
public class Transform
{
    protected Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // Set on a change of this node or of an ancestor: a frame in which nothing moves recomputes nothing,
    // and a moving node recomputes only its own subtree.
    private bool worldDirty = true;
    private Matrix4x4 cachedWorld;

    internal Transform(Node node) => Node = node;

    public Node Node { get; }

    public Transform? Parent => Node.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Moved(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Moved(); }
    }

    /// <summary>Rotation as (pitch, yaw, roll) in degrees: roll about forward, then pitch about sideways, then yaw about up.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(EffectiveLocalPosition);

    /// <summary>Local position as used for placement (a rect transform derives it from its anchors).</summary>
    protected virtual Vector3 EffectiveLocalPosition => localPosition;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!worldDirty) return cachedWorld;
            var m = LocalMatrix;
            var p = Parent;
            if (p != null) m *= p.LocalToWorld;
            cachedWorld = m;
            worldDirty = false;
            return m;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var p = Parent;
            var local = p == null ? value : Vector3.Transform(value, p.WorldToLocal);
            SetEffectiveLocalPosition(local);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = localRotation;
            for (var p = Parent; p != null; p = p.Parent) r = Quaternion.Concatenate(r, p.localRotation);
            return r;
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation));
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var u = up ?? Vector3.UnitY;
        // Looking straight along the up vector leaves the sideways axis undefined: borrow another up.
        if (Vector3.Cross(Vector3.Normalize(dir), Vector3.Normalize(u)).LengthSquared() < 1e-10f) u = Vector3.UnitZ;
        // CreateLookAt points -z at its target; aiming it away from the target turns +z (forward) toward it.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -dir, u);
        Matrix4x4.Invert(view, out var world);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Concatenate(a, b) applies a first, then b. A world-space turn comes after the parents' rotations too.
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, localRotation);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    protected virtual void SetEffectiveLocalPosition(Vector3 p) => LocalPosition = p;

    /// <summary>Keeps a world placement after a change of parent.</summary>
    internal virtual void SetWorldMatrix(Matrix4x4 world)
    {
        var p = Parent;
        var local = world;
        if (p != null && Matrix4x4.Invert(p.LocalToWorld, out var inv)) local = world * inv;
        if (!Matrix4x4.Decompose(local, out var s, out var r, out var t)) return;
        localScale = s;
        localRotation = Quaternion.Normalize(r);
        SetEffectiveLocalPosition(t);
        Moved();
    }

    /// <summary>
    /// The node moved, turned or scaled: its subtree's world placement is recomputed when next asked for.
    /// Only a layout group that places the node needs to run again (it keeps the node where it belongs).
    /// </summary>
    protected void Moved()
    {
        InvalidateWorld();
        Node.Parent?.Rect?.InvalidateBounds();
        Node.MarkPlacementDirty();
    }

    /// <summary>
    /// Marks this node's world placement and its descendants' for recomputing. A marked node's
    /// descendants are all marked already (a clean node's ancestors are all clean), so the walk stops there.
    /// </summary>
    internal void InvalidateWorld()
    {
        if (worldDirty) return;
        worldDirty = true;
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.InvalidateWorld();
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k);
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(roll, pitch), yaw));
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (Z, then X, then Y), in degrees 0..360.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        var sx = -m.M32;
        x = MathF.Asin(Math.Clamp(sx, -1f, 1f));
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
        // 0..360, with float noise around 0 read as 0: a level camera must not read as pitch 360 (or 359.99999).
        static float Wrap(float a)
        {
            if (MathF.Abs(a) < 1e-4f) return 0f;
            if (a < 0) a += 360f;
            return a >= 360f - 1e-4f ? 0f : a;
        }
    }
}
