using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// The 3D side of a world: it knows the live cameras, models, lines, colliders and rigid bodies, moves the
/// bodies after input, answers ray tests, and draws the models and lines through the main camera (Order 50:
/// after the frame is begun, before the UI is drawn over it). It draws nothing when there is no camera.
/// The renderer is right-handed, so everything handed to it is mirrored in z (see <see cref="ModelRenderer"/>).
/// </summary>
public sealed class Scene3DSystem : IFrameHook
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly List<Camera> cameras = new();
    private readonly List<ModelRenderer> models = new();
    private readonly List<MeshRenderer> meshes = new();
    private readonly List<Light> lights = new();
    private readonly List<LineRenderer3D> lines = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<RaycastHit> hitScratch = new();
    private Rigidbody[] bodyScratch = new Rigidbody[4];

    private bool warmUpModels;

    private Scene3DSystem() { }

    /// <summary>
    /// Has the next frame draw a model of one triangle out of sight before anything else 3D, so that the
    /// first model a visitor opens finds its drawing code and the graphics' lit shader ready; for a guide
    /// with model pages, once its first page has settled (the frame loop is idle then).
    /// </summary>
    public static void WarmUpModels(World world) => Install(world).warmUpModels = true;

    public int Order => 50;

    /// <summary>The world's 3D system, added to its frame on first use.</summary>
    public static Scene3DSystem Install(World world) => PerWorld<Scene3DSystem>.Install(world, static () => new Scene3DSystem());

    /// <summary>The world's 3D system if anything 3D ever came alive in it.</summary>
    public static Scene3DSystem? Find(World world) => PerWorld<Scene3DSystem>.Find(world);

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(ModelRenderer m) { if (!models.Contains(m)) models.Add(m); }
    internal void Remove(ModelRenderer m) => models.Remove(m);
    internal void Add(MeshRenderer m) { if (!meshes.Contains(m)) meshes.Add(m); }
    internal void Remove(MeshRenderer m) => meshes.Remove(m);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(LineRenderer3D l) { if (!lines.Contains(l)) lines.Add(l); }
    internal void Remove(LineRenderer3D l) => lines.Remove(l);
    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(Collider c) => colliders.Remove(c);
    internal void Add(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Remove(Rigidbody b) => bodies.Remove(b);

    /// <summary>First enabled camera on a shown node tagged "MainCamera", else the first enabled one shown, in the order they came alive.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.Enabled || !c.IsAlive || !c.Node.ActiveInHierarchy) continue;
                if (c.Node.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    // ---------- ray tests ----------

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (!Testable(c) || !c.Intersect(ray, out var d, out var n)) continue;
            if (d > maxDistance || d >= best) continue;
            best = d;
            hit = new RaycastHit(c, d, ray.GetPoint(d), n);
            found = true;
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance)
    {
        hitScratch.Clear();
        foreach (var c in colliders)
        {
            if (!Testable(c) || !c.Intersect(ray, out var d, out var n) || d > maxDistance) continue;
            hitScratch.Add(new RaycastHit(c, d, ray.GetPoint(d), n));
        }
        if (hitScratch.Count == 0) return Array.Empty<RaycastHit>();
        hitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hitScratch.ToArray();
    }

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit)
    {
        hit = default;
        var length = Vector3.Distance(start, end);
        if (!(length > 0)) return false;
        return Raycast(new Ray(start, end - start), length, out hit);
    }

    private static bool Testable(Collider c) => c.Enabled && c.IsAlive && c.Node.ActiveInHierarchy;

    // ---------- the frame ----------

    public void AfterInput(World world)
    {
        var n = bodies.Count;
        if (n == 0) return;
        if (bodyScratch.Length < n) bodyScratch = new Rigidbody[Math.Max(n, bodyScratch.Length * 2)];
        bodies.CopyTo(bodyScratch);
        var dt = world.Clock.DeltaTime;
        for (var i = 0; i < n; i++)
        {
            var b = bodyScratch[i];
            bodyScratch[i] = null!;
            if (b.IsAlive && b.Node.ActiveInHierarchy) b.Step(dt);
        }
    }

    public void Draw(World world)
    {
        if (warmUpModels)
        {
            warmUpModels = false;
            DrawTriangleOutOfSight(world);
        }
        if (MainCamera is { } cam) DrawSeenBy(cam, world);
    }

    // Apart from Draw, which every frame calls: its 3D maths is compiled when first called (ReadyToRun
    // leaves it to the JIT), on a page with a camera rather than on the start's first frame.
    private void DrawSeenBy(Camera cam, World world)
    {
        var r = world.Backend.Renderer;
        var t = cam.Transform;
        var pos = t.Position;
        var state = new Camera3DState(Mirror(pos), Mirror(pos + t.Forward), Mirror(t.Up), cam.fieldOfView);
        if (ShownLight() is { } light)
            state = state with { LightDirection = Mirror(light.Transform.Forward), LightColor = light.color, Ambient = Math.Clamp(light.ambient, 0f, 1f) };
        r.Begin3D(state);
        foreach (var m in models)
        {
            if (!m.Enabled || m.model?.Handle is not { } model || !m.IsAlive || !m.Node.ActiveInHierarchy) continue;
            DrawModel(r, model, RendererMatrix(m.Transform.LocalToWorld), m.tint);
        }
        foreach (var m in meshes)
        {
            if (!m.Enabled || m.mesh == null || !m.IsAlive || !m.Node.ActiveInHierarchy) continue;
            // Made in engine space, so only the way out is mirrored; what the camera sees keeps its winding.
            r.DrawMesh(m.mesh, m.texture, m.Transform.LocalToWorld * MirrorZ, m.tint, m.culling);
        }
        foreach (var l in lines)
        {
            if (!l.Enabled || !l.IsAlive || !l.Node.ActiveInHierarchy) continue;
            var pts = l.points;
            if (pts.Count < 2) continue;
            var toWorld = l.useWorldSpace ? Matrix4x4.Identity : l.Transform.LocalToWorld;
            for (var i = 1; i < pts.Count; i++)
                r.DrawLine3D(Mirror(Vector3.Transform(pts[i - 1], toWorld)), Mirror(Vector3.Transform(pts[i], toWorld)), l.color);
            if (l.loop && pts.Count > 2)
                r.DrawLine3D(Mirror(Vector3.Transform(pts[^1], toWorld)), Mirror(Vector3.Transform(pts[0], toWorld)), l.color);
        }
        r.End3D();
    }

    private static void DrawModel(IRenderer r, ModelHandle model, Matrix4x4 placement, Color tint)
    {
        var parts = model.Meshes;
        // Indexed: this runs every frame and must not allocate.
        for (var i = 0; i < parts.Count; i++)
            r.DrawMesh(parts[i].Mesh, parts[i].Texture, placement, parts[i].Color.Multiply(tint), MeshCulling.Back);
    }

    /// <summary>
    /// A model of one triangle uploaded, drawn lit in a 3D pass of its own with the camera facing away
    /// from it (clipped whole: nothing shows), and given back: a software GL (Mesa's llvmpipe) builds a
    /// shader's code for its state at its first draw, 3 to 5 ms, and the first model then finds that and
    /// this code ready.
    /// </summary>
    private static void DrawTriangleOutOfSight(World world)
    {
        var r = world.Backend.Renderer;
        var triangle = world.Resources.UploadTriangle();
        r.Begin3D(new Camera3DState(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45) { LightDirection = -Vector3.UnitZ, LightColor = Color.White, Ambient = 0.5f });
        DrawModel(r, triangle, Matrix4x4.CreateTranslation(0, 0, 10), Color.White);
        r.End3D();
        world.Resources.UnloadTriangle(triangle);
    }

    private Light? ShownLight()
    {
        foreach (var l in lights)
            if (l.Enabled && l.IsAlive && l.Node.ActiveInHierarchy) return l;
        return null;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The matrix the renderer gets for a model: file space → engine local (mirror) → engine world → renderer
    /// (mirror). The two mirrors cancel in the determinant, so faces keep their winding.
    /// </summary>
    public static Matrix4x4 RendererMatrix(Matrix4x4 localToWorld) => MirrorZ * localToWorld * MirrorZ;
}
