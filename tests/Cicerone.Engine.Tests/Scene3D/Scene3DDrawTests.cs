/*
 * Checks what a world hands to the renderer in its 3D pass: which models, meshes and lines, in
 * what order and in which coordinates. RecordingRenderer stands where a real renderer would and
 * notes the 3D calls; Setup builds a world on it with a cube model on disk. A test places nodes
 * and components, steps the world so that a frame is drawn, then reads the recorded lists. The
 * engine looks along +z and the renderer is right-handed, so expected z values have their sign
 * turned, except for model-file vertices, which are mirrored twice.
 */
using System.Numerics;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Scene3D;

public class Scene3DDrawTests
{
    /// <summary>
    /// Being both IRenderer and IBackend, it gets the draw calls of a world built on it, while
    /// inner supplies assets, input, audio and video. The 2D calls are dropped, so Calls holds just
    /// the 3D ones in the order they came.
    /// </summary>
    private sealed class RecordingRenderer(HeadlessBackend inner) : IRenderer, IBackend
    {
        public List<string> Calls = new();
        public Camera3DState Camera;
        public List<(Vector3 a, Vector3 b)> Lines = new();
        public Vector2 Size => inner.Size;
        public void BeginFrame(Color clear) { }
        public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) { }
        public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color) { }
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
        public void Begin3D(Camera3DState camera) { Calls.Add("begin"); Camera = camera; }
        public void DrawLine3D(Vector3 a, Vector3 b, Color color) { Calls.Add("line"); Lines.Add((a, b)); }
        public List<(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling)> Meshes = new();
        public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) { Calls.Add("mesh"); Meshes.Add((mesh, texture, world, tint, culling)); }
        public void End3D() => Calls.Add("end");
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
        public IRenderer Renderer => this;
        public IAssetLoader Assets => inner;
        public IInputSource Input => inner.Input;
        public IAudioBackend Audio => inner.Audio;
        public IVideoBackend Video => inner.Video;
    }

    /// <summary>
    /// The caller owns the world and disposes it, hence the "using var _ = f" in the tests that
    /// call this.
    /// </summary>
    private static (WorldFixture f, RecordingRenderer r) Setup()
    {
        var r = new RecordingRenderer(new HeadlessBackend());
        var f = new WorldFixture(r);
        f.WriteFile("models/vase.obj", Models.TestModels.CubeBytes);
        return (f, r);
    }

    [Fact]
    public void NothingIsDrawnIn3DWithoutACamera()
    {
        var (f, r) = Setup();
        using var _ = f;
        f.Node3D("vase").AddComponent<ModelRenderer>().modelPath = "models/vase";
        f.Step(0.1f);
        // Not even begin and end: without a camera the pass is not opened.
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void ShownModelsAndLinesAreDrawnThroughTheMainCamera()
    {
        var (f, r) = Setup();
        using var _ = f;
        var cam = f.Node3D("Main Camera", new Vector3(0, 0, -300)).AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.Transform.LookAt(Vector3.Zero);
        var vase = f.Node3D("vase", new Vector3(1, 2, 3));
        vase.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        vase.AddComponent<ModelRenderer>().modelPath = "models/vase";
        var hidden = f.Node3D("hidden");
        hidden.AddComponent<ModelRenderer>().modelPath = "models/vase";
        hidden.SetActive(false);
        // No such file exists: the error is logged and the frame still draws the rest.
        f.Node3D("missing").AddComponent<ModelRenderer>().modelPath = "models/none";
        var line = f.Node3D("route").AddComponent<LineRenderer3D>();
        // Three points make two segments, hence two line calls below.
        line.points = new List<Vector3> { new(0, 0, 1), new(0, 0, 2), new(0, 1, 2) };

        f.Step(0.1f);

        // The cube is one mesh: it has one material.
        Assert.Equal(new[] { "begin", "mesh", "line", "line", "end" }, r.Calls);
        Assert.True(f.Sink.Contains("Resource not found: model \"models/none\""));
        // The renderer is right-handed: the engine's +z forward reaches it mirrored.
        Assert.Equal(new Camera3DState(new Vector3(0, 0, 300), new Vector3(0, 0, 299), Vector3.UnitY, 50), r.Camera);
        Assert.Equal((new Vector3(0, 0, -1), new Vector3(0, 0, -2)), r.Lines[0]);
        var (mesh, _, m, _, culling) = r.Meshes[0];
        Assert.Equal((8, 12, true, MeshCulling.Back), (mesh.VertexCount, mesh.TriangleCount, mesh.HasNormals, culling));
        // One mirror in z would make the determinant negative and turn the faces inside out. The
        // file is right-handed like the renderer, so the steps from file to engine and from engine
        // to renderer mirror twice and cancel.
        Assert.True(m.GetDeterminant() > 0, "faces keep their winding");
        // The model's origin lands at the mirrored world position.
        Assert.Equal(new Vector3(1, 2, -3), m.Translation);
    }

    [Fact]
    public void AWarmUpDrawsALitTexturedModelOnceOutOfSightAndLeavesNothingMade()
    {
        var made = new HeadlessBackend();
        var r = new RecordingRenderer(made);
        using var f = new WorldFixture(r);
        Scene3DSystem.WarmUpModels(f.World);
        // The second frame would add another mesh call if the warm-up were repeated.
        f.Step(0.1f, frames: 2);

        // Once, in a 3D pass of its own, even with no camera on the screen.
        Assert.Equal(new[] { "begin", "mesh", "end" }, r.Calls);
        var (mesh, texture, placement, _, _) = r.Meshes[0];
        Assert.True(mesh.HasNormals && texture != null && r.Camera.LightDirection != Vector3.Zero, "drawn the way a lit, textured model is");
        // The triangle (a unit one) lies well behind the camera: none of it can show.
        var view = Vector3.Normalize(r.Camera.Target - r.Camera.Position);
        // view has unit length, so the dot product is the distance ahead of the camera; a negative
        // one is behind it.
        Assert.True(Vector3.Dot(placement.Translation - r.Camera.Position, view) < -2);
        // The warm-up drew with a mesh and a texture, so a count of zero means both were given
        // back.
        Assert.Equal(0, made.MadeAndLoaded);
    }

    [Fact]
    public void AModelsFrontFacesACameraThatLooksAtItAlongPlusZ()
    {
        // A model file's front is its +z side (toward the viewer in a right-handed file).
        var renderer = Scene3DSystem.RendererMatrix(Matrix4x4.Identity);
        var frontInFile = new Vector3(0, 0, 1);
        var inRenderer = Vector3.Transform(frontInFile, renderer);
        // The camera at engine z = -300 sits at renderer z = +300: the front points toward it.
        Assert.Equal(frontInFile, inRenderer);
        Assert.Equal((new Vector3(-1, -1, -1), new Vector3(1, 1, 1)), ModelRenderer.EngineBounds(new ModelHandle(Array.Empty<ModelMesh>(), new Vector3(-1, -1, -1), new Vector3(1, 1, 1))));
        // Mirroring z swaps its ends: 0 to 3 becomes -3 to 0, so the new minimum comes from the
        // old maximum. The symmetric box above cannot show this.
        Assert.Equal((new Vector3(0, 0, -3), new Vector3(1, 1, 0)), ModelRenderer.EngineBounds(new ModelHandle(Array.Empty<ModelMesh>(), Vector3.Zero, new Vector3(1, 1, 3))));
    }

    [Fact]
    public void ShownMeshesAreDrawnInThe3DPassWithTheirTextureTintAndCulling()
    {
        var (f, r) = Setup();
        using var _ = f;
        f.Node3D("Main Camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        // This second backend only makes handles; the recorder stores them without drawing, so
        // they need not come from its own.
        var backend = new HeadlessBackend();
        var mesh = backend.CreateMesh(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, new Vector2[3], new[] { 0, 1, 2 })!;
        var texture = backend.CreateTexture(1, 1, new byte[] { 1, 2, 3, 255 })!;
        var sphere = f.Node3D("sphere", new Vector3(1, 2, 3)).AddComponent<MeshRenderer>();
        sphere.mesh = mesh;
        sphere.texture = texture;
        sphere.tint = new Color(1, 0, 0);
        sphere.culling = MeshCulling.Front;
        // From here on, three renderers that must add no call: one on an inactive node, one
        // disabled, one without a mesh.
        var hidden = f.Node3D("hidden").AddComponent<MeshRenderer>();
        hidden.mesh = mesh;
        hidden.Node.SetActive(false);
        var off = f.Node3D("off").AddComponent<MeshRenderer>();
        off.mesh = mesh;
        off.Enabled = false;
        f.Node3D("empty").AddComponent<MeshRenderer>();

        f.Step(0.1f);

        Assert.Equal(new[] { "begin", "mesh", "end" }, r.Calls);
        var (drawn, tex, world, tint, culling) = r.Meshes[0];
        Assert.Same(mesh, drawn);
        Assert.Same(texture, tex);
        Assert.Equal((new Color(1, 0, 0), MeshCulling.Front), (tint, culling));
        // Engine-space vertices reach the right-handed renderer mirrored in z, as the camera is.
        Assert.Equal(new Vector3(1, 2, -3), world.Translation);
        // A local z of 1 lies at engine z 3 + 1 = 4, so -4 here. Vertices given in engine space
        // are mirrored once, unlike those of a model file.
        Assert.Equal(new Vector3(1, 2, -4), Vector3.Transform(new Vector3(0, 0, 1), world));
    }
}
