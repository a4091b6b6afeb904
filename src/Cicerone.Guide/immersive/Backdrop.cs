using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// A soft vertical gradient behind everything the camera on this node sees, as a display case's back
/// wall: a quad far in front of the camera that turns with it.
/// </summary>
public class Backdrop : Behaviour
{
    public Color top = Color.FromBytes(70, 66, 62);
    public Color bottom = Color.FromBytes(18, 17, 16);

    /// <summary>How far in front of the camera the wall stands: behind the model, inside what the renderer draws (1000).</summary>
    public float distance = 900f;

    private const int Rows = 64;
    private TextureHandle? texture;
    private MeshHandle? mesh;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) { Log.Write("Backdrop: no camera on this node."); return; }
        var assets = World.Backend.Assets;
        var pixels = new byte[Rows * 4];
        for (var y = 0; y < Rows; y++)
        {
            var t = y / (float)(Rows - 1);
            pixels[y * 4] = ToByte(top.r + (bottom.r - top.r) * t);
            pixels[y * 4 + 1] = ToByte(top.g + (bottom.g - top.g) * t);
            pixels[y * 4 + 2] = ToByte(top.b + (bottom.b - top.b) * t);
            pixels[y * 4 + 3] = 255;
        }
        texture = assets.CreateTexture(1, Rows, pixels);

        // Wide enough for the widest window and the zoomed-out view: the far plane's half-height, doubled.
        var d = MathF.Min(distance, cam.farClipPlane * 0.95f);
        var half = d * MathF.Tan(MathF.Min(cam.fieldOfView, 120f) * MathF.PI / 360f) * 2f;
        var wide = half * 4f;
        // The texture is one column of the gradient, stretched across.
        mesh = QuadMesh.Create(assets, wide, half, d, 0.5f, 0.5f);

        MeshRenderer.AddTo(Node, "Backdrop", mesh, texture, MeshCulling.None);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    protected override void OnDestroy()
    {
        var assets = World.Backend.Assets;
        if (texture != null) assets.Unload(texture);
        if (mesh != null) assets.Unload(mesh);
        texture = null;
        mesh = null;
    }
}
