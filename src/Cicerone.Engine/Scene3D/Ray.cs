using System.Numerics;

namespace Cicerone.Engine;

/// <summary>A half-line: an origin and a unit direction (a zero direction stays zero and hits nothing).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        var len = direction.Length();
        this.direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} → {direction})";
}

/// <summary>What a ray or segment test hit: the collider's node and tag, how far along, where, and the surface normal.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.distance = distance;
        this.point = point;
        this.normal = normal;
    }

    public Collider collider { get; }
    public Node node => collider.Node;
    public string? tag => collider.Node.Tag;
    public Transform transform => collider.Node.Transform;

    /// <summary>From the ray's origin (the segment's start) to <see cref="point"/>, in world units.</summary>
    public float distance { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
}
