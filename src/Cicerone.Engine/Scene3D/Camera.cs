using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A perspective camera looking along its node's forward (+z) axis, with its up (+y) axis up on screen.
/// The field of view is vertical; the horizontal one follows the window's aspect. Screen positions are
/// window pixels with the origin at the lower left and y upward, as input reports them.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Enabled { get; set; } = true;

    public const float DefaultFieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = DefaultFieldOfView;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The main camera of the current world: see <see cref="MainOf"/>.</summary>
    public static Camera? main => World.Current is { } w ? MainOf(w) : null;

    /// <summary>The first enabled camera on a shown node tagged "MainCamera", or else the first enabled camera on a shown node.</summary>
    public static Camera? MainOf(World world) => Scene3DSystem.Find(world)?.MainCamera;

    /// <summary>Window size in pixels (from the back end's renderer).</summary>
    public Vector2 ScreenSize => World.Backend.Renderer.Size;

    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>A ray from the near plane through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screenPos)
    {
        var s = ScreenSize;
        return ViewportPointToRay(new Vector2(s.X > 0 ? screenPos.X / s.X : 0.5f, s.Y > 0 ? screenPos.Y / s.Y : 0.5f));
    }

    /// <summary>A ray through a point given as fractions of the window (0,0 lower left, 1,1 upper right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2 - 1) * tanHalf * Aspect, (viewport.Y * 2 - 1) * tanHalf, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * nearClipPlane, dir);
    }

    /// <summary>Screen position (pixels, y up) of a world point; z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var s = ScreenSize;
        var tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-12f) return new Vector3(float.NaN, float.NaN, 0);
        var ndcX = local.X / (local.Z * tanHalf * Aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1) * 0.5f * s.X, (ndcY + 1) * 0.5f * s.Y, local.Z);
    }

    protected internal override void OnLive() => Scene3DSystem.Install(World).Add(this);

    protected internal override void OnDead()
    {
        if (node?.World != null) Scene3DSystem.Install(node.World).Remove(this);
    }
}
