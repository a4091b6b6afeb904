using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// What a graphic needs to draw itself: the renderer, the window height (UI world space has y up,
/// the renderer y down), the current clip rectangle in UI world space, and a tint over everything
/// drawn (a held button darkens what it holds).
/// </summary>
public readonly struct UiDrawContext
{
    private readonly Color tint;
    private readonly bool tinted;

    public UiDrawContext(IRenderer renderer, float windowHeight, Rect clip)
    {
        Renderer = renderer;
        WindowHeight = windowHeight;
        Clip = clip;
    }

    private UiDrawContext(in UiDrawContext outer, Rect clip, Color tint, bool tinted)
    {
        Renderer = outer.Renderer;
        WindowHeight = outer.WindowHeight;
        Clip = clip;
        this.tint = tint;
        this.tinted = tinted;
    }

    /// <summary>The same context with another clip, keeping its tint.</summary>
    public UiDrawContext WithClip(Rect clip) => new(this, clip, tint, tinted);

    /// <summary>The same context with <paramref name="by"/> multiplied into its tint.</summary>
    public UiDrawContext Tinted(Color by) => new(this, Clip, tinted ? tint.Multiply(by) : by, true);

    /// <summary>A graphic's colour as it is drawn here.</summary>
    public Color Tint(Color color) => tinted ? color.Multiply(tint) : color;

    public IRenderer Renderer { get; }
    public float WindowHeight { get; }

    /// <summary>Where drawing may land, in UI world space (y up).</summary>
    public Rect Clip { get; }

    /// <summary>A UI world point (y up) as a window point (y down).</summary>
    public Vector2 ToWindow(Vector2 world) => new(world.X, WindowHeight - world.Y);

    /// <summary>A UI world rectangle as a window rectangle whose x, y is its top-left corner.</summary>
    public Rect ToWindow(Rect world) => new(world.x, WindowHeight - world.yMax, world.width, world.height);

    /// <summary>
    /// Draws a node-local rectangle through the node's matrix, unless it lies wholly outside the clip;
    /// <paramref name="turned"/> draws the picture left for right (its columns run backwards, the
    /// corners keep their order, so the quad still faces the viewer).
    /// </summary>
    public void DrawRect(Rect local, in Matrix4x4 localToWorld, TextureHandle? texture, Color color, bool turned = false)
    {
        var ll = Corner(local.xMin, local.yMin, localToWorld);
        var ul = Corner(local.xMin, local.yMax, localToWorld);
        var ur = Corner(local.xMax, local.yMax, localToWorld);
        var lr = Corner(local.xMax, local.yMin, localToWorld);
        if (!InClip(ll, ul, ur, lr)) return;
        Renderer.DrawQuad(texture, ToWindow(ul), ToWindow(ur), ToWindow(lr), ToWindow(ll), turned ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1), Tint(color));
    }

    /// <summary>True when a node-local rectangle can show inside the clip.</summary>
    public bool Overlaps(Rect local, in Matrix4x4 localToWorld)
    {
        if (localToWorld.M12 == 0 && localToWorld.M21 == 0)
        {
            // Not turned (nearly every UI node): two corners give the bounds.
            var xa = local.xMin * localToWorld.M11 + localToWorld.M41;
            var xb = local.xMax * localToWorld.M11 + localToWorld.M41;
            var ya = local.yMin * localToWorld.M22 + localToWorld.M42;
            var yb = local.yMax * localToWorld.M22 + localToWorld.M42;
            return !(MathF.Max(xa, xb) < Clip.xMin || MathF.Min(xa, xb) > Clip.xMax || MathF.Max(ya, yb) < Clip.yMin || MathF.Min(ya, yb) > Clip.yMax);
        }
        return InClip(
            Corner(local.xMin, local.yMin, localToWorld), Corner(local.xMin, local.yMax, localToWorld),
            Corner(local.xMax, local.yMax, localToWorld), Corner(local.xMax, local.yMin, localToWorld));
    }

    /// <summary>True when the bounds of four world corners touch the clip.</summary>
    private bool InClip(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return !(x1 < Clip.xMin || x0 > Clip.xMax || y1 < Clip.yMin || y0 > Clip.yMax);
    }

    private static Vector2 Corner(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
