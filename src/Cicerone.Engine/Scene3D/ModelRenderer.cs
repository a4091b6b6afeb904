using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Draws a model of the resource store at its node's placement. <see cref="modelPath"/> names the model
/// (path without extension); it is loaded when the renderer comes alive, or at once when set on a live one.
/// Model files are right-handed with +z toward the viewer (glTF, OBJ); the engine's world has +z forward,
/// so a model is mirrored in z on its way in: its front then faces a camera that looks at it along +z.
/// </summary>
public sealed class ModelRenderer : Component
{
    private string? path;
    private ModelAsset? asset;
    private bool holdsUser;

    public bool Enabled { get; set; } = true;

    public Color tint { get; set; } = Color.White;

    public ModelAsset? model
    {
        get => asset;
        set { Hold(value); path = value?.Path ?? path; }
    }

    public string? modelPath
    {
        get => path;
        set
        {
            path = value;
            if (node?.attached == true) Load();
        }
    }

    private void Load() => Hold(string.IsNullOrEmpty(path) ? null : World.Resources.LoadModel(path));

    // The store releases a model no renderer holds once a screen ends.
    private void Hold(ModelAsset? value)
    {
        if (ReferenceEquals(asset, value)) return;
        if (holdsUser) asset?.RemoveUser();
        asset = value;
        holdsUser = value != null;
        value?.AddUser();
    }

    /// <summary>The model's bounds in the node's local (engine) space, or null without a model or while it loads.</summary>
    public (Vector3 min, Vector3 max)? localBounds => asset?.Handle is { } h ? EngineBounds(h) : null;

    /// <summary>A model file's bounds carried into engine space (z mirrored).</summary>
    public static (Vector3 min, Vector3 max) EngineBounds(ModelHandle h) =>
        (new Vector3(h.BoundsMin.X, h.BoundsMin.Y, -h.BoundsMax.Z), new Vector3(h.BoundsMax.X, h.BoundsMax.Y, -h.BoundsMin.Z));

    protected internal override void OnLive()
    {
        Scene3DSystem.Install(World).Add(this);
        if ((asset == null || asset.Released) && !string.IsNullOrEmpty(path)) Load();
        else if (asset != null && !holdsUser) { asset.AddUser(); holdsUser = true; }
    }

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
        if (holdsUser) asset?.RemoveUser();
        holdsUser = false;
    }
}
