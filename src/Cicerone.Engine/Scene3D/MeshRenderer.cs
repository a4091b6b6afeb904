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

    /// <summary>A new 3D node named <paramref name="name"/> under <paramref name="parent"/>, drawing the mesh.</summary>
    public static MeshRenderer AddTo(Node parent, string name, MeshHandle? mesh, TextureHandle? texture, MeshCulling culling)
    {
        var world = parent.World ?? throw new InvalidOperationException($"\"{name}\" needs a parent in a world.");
        var node = world.CreateNode(name, ui: false);
        node.SetParent(parent, worldPositionStays: false);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.texture = texture;
        renderer.culling = culling;
        return renderer;
    }

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
