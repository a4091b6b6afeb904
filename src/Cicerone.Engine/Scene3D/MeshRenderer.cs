namespace Cicerone.Engine;

/// <summary>
/// Draws a triangle mesh made at run time (a panorama sphere, a tile plane, a camera backdrop) at its
/// node's placement, in the 3D pass of the main camera. The mesh is in the node's local space; faces
/// that wind counter-clockwise as the camera sees them are its front. Whoever made the mesh and the
/// texture unloads them: this only draws them.
/// </summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;

    public MeshHandle? mesh { get; set; }

    /// <summary>The picture on the mesh; null draws it in its tint alone.</summary>
    public TextureHandle? texture { get; set; }

    public Color tint { get; set; } = Color.White;

    /// <summary><see cref="MeshCulling.Front"/> shows a closed mesh from inside.</summary>
    public MeshCulling culling { get; set; } = MeshCulling.Back;

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
