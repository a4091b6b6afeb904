namespace Cicerone.Engine;

/// <summary>
/// A directional light shining along its node's forward axis. Models are lit by the first enabled
/// light on a shown node; with none they show their own colours unshaded. Meshes made at run time
/// (panoramas, camera pictures) are never lit.
/// </summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;

    public Color color { get; set; } = Color.White;

    /// <summary>The share of a surface's colour it keeps where the light does not reach, 0..1.</summary>
    public float ambient { get; set; } = 0.35f;

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
