using System.Numerics;

namespace Cicerone.Engine;

/// <summary>A polyline drawn in 3D: <see cref="points"/> in world space (or the node's local space), joined in order.</summary>
public sealed class LineRenderer3D : Component
{
    public bool Enabled { get; set; } = true;
    public List<Vector3> points { get; set; } = new();
    public Color color { get; set; } = Color.White;
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get; set; }

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
