using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A shape that ray and segment tests can hit. Only colliders of shown nodes count. A test that starts
/// inside a collider does not hit it, so a segment from a model's centre outwards ignores the model itself.
/// </summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The hit of a world-space ray entering this shape at distance 0 or more, or false.</summary>
    internal abstract bool Intersect(in Ray ray, out float distance, out Vector3 normal);

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }

    /// <summary>
    /// Ray against an axis-aligned box in the node's local space. The ray is carried into local space without
    /// renormalising its direction, so the ray parameter stays the world distance under any scale or turn.
    /// </summary>
    internal bool IntersectLocalBox(in Ray ray, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // flattened to nothing
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis]; var da = d[axis]; var lo = min[axis]; var hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t0 = (lo - oa) / da;
            var t1 = (hi - oa) / da;
            var sign = -1f; // entering through the low face
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        // Starting inside (or a box entirely behind) does not count.
        if (enterAxis < 0 || tEnter < 0) return false;
        distance = tEnter;
        var n = Vector3.Zero;
        n[enterAxis] = enterSign;
        // Normals go by the inverse transpose so they stay square to the faces of a stretched box.
        normal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal)));
        return true;
    }
}

/// <summary>
/// A box in the node's local space (so it turns and stretches with the node). When neither <see cref="center"/>
/// nor <see cref="size"/> is given, the box fits the models drawn by this node and its children the first
/// time it is needed, as adding a box to a model is expected to do; with no model it is a unit cube.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;
    private bool given;

    public Vector3 center
    {
        get { FitIfNeeded(); return centerValue; }
        set { centerValue = value; given = true; }
    }

    public Vector3 size
    {
        get { FitIfNeeded(); return sizeValue; }
        set { sizeValue = value; given = true; }
    }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        FitIfNeeded();
        var half = Vector3.Abs(sizeValue) * 0.5f;
        return IntersectLocalBox(ray, centerValue - half, centerValue + half, out distance, out normal);
    }

    private void FitIfNeeded()
    {
        if (given || node == null) return;
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        // Walked by hand: this runs on every test until a model turns up, so it must not allocate.
        if (!Accumulate(node, toLocal, ref min, ref max)) return; // try again later: the model may not be loaded yet
        centerValue = (min + max) * 0.5f;
        sizeValue = max - min;
        given = true;
    }

    private static bool Accumulate(Node n, Matrix4x4 toLocal, ref Vector3 min, ref Vector3 max)
    {
        var any = false;
        var comps = n.Components;
        for (var c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not ModelRenderer { model.Handle: { } model } r) continue;
            var (bmin, bmax) = ModelRenderer.EngineBounds(model);
            var m = r.Transform.LocalToWorld * toLocal;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) any |= Accumulate(children[i], toLocal, ref min, ref max);
        return any;
    }
}

/// <summary>A sphere around <see cref="center"/> (local); the radius scales by the largest of the node's world scales.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var c = Transform.TransformPoint(center);
        var s = Vector3.Abs(Transform.LossyScale);
        var r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var oc = ray.origin - c;
        var b = Vector3.Dot(oc, ray.direction);
        var cc = oc.LengthSquared() - r * r;
        if (cc < 0) return false; // starts inside
        var disc = b * b - cc;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0) return false; // behind the origin
        distance = t;
        var n = ray.GetPoint(t) - c;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        return true;
    }
}

/// <summary>
/// A collider for a model's shape. For now it is the model's bounding box in the node's local space (the
/// triangles are not tested): the model of <see cref="sharedMesh"/>, or else of the node's <see cref="ModelRenderer"/>.
/// Without a model it hits nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    public ModelAsset? sharedMesh { get; set; }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var model = (sharedMesh ?? node?.GetComponent<ModelRenderer>()?.model)?.Handle;
        if (model == null) return false;
        var (min, max) = ModelRenderer.EngineBounds(model);
        return IntersectLocalBox(ray, min, max, out distance, out normal);
    }
}
