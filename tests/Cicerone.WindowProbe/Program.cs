using System.Numerics;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.Scripting;

namespace Cicerone.WindowProbe;

/// <summary>
/// Draws, in a 540×960 window (or headless with <c>--headless</c>), what the window tests look for,
/// and saves one screenshot to the path given:
/// <list type="bullet">
/// <item>a 3D quad in the upper half, textured with a 2×2 picture made from pixels (red, blue over green, yellow);</item>
/// <item>below it a quad turned away from the camera, shown because its front faces are culled (green);</item>
/// <item>below that one turned away and culled as usual, which must not show (magenta if it did);</item>
/// <item>in the bottom-left corner a UI picture decoded from PNG bytes (orange | cyan), and beside it a
/// picture made from pixels and then updated (purple).</item>
/// </list>
/// Background: dark grey (40, 40, 40). With <c>--kept-picture</c> or <c>--kept-direct</c> it draws instead
/// a layer of overlapping see-through boxes, a text and a pin that moves for four frames and then holds,
/// shown through a kept picture of it or drawn directly, and says in the log how often the picture showed.
/// </summary>
public static class Program
{
    public static readonly Color Background = Color.FromBytes(40, 40, 40);

    public static int Main(string[] args)
    {
        var headless = args.Contains("--headless");
        var kept = args.Contains("--kept-picture") ? true : args.Contains("--kept-direct") ? false : (bool?)null;
        var shot = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "probe.png";
        var log = new DebugLog(new StderrSink());
        using var host = new GameHost(new GameHostOptions
        {
            GuideFolder = Directory.CreateTempSubdirectory("cicerone-probe-").FullName,
            Log = log,
            Headless = headless,
            ScreenSource = new ProbeScreen(kept),
            Configure = world => UiSetup.Install(world, Background),
        });
        return host.Run(ScriptParser.Parse($"frames {(kept == null ? 5 : 12)}\nscreenshot {shot}\nquit\n"), Console.Out, Console.Error);
    }

    /// <summary>The one screen, "main", built in code.</summary>
    private sealed class ProbeScreen(bool? kept) : IScreenSource
    {
        public IReadOnlyList<Node>? BuildScreen(string name, World world) => name != "main" ? null : kept is { } k ? BuildLayer(k) : Build(world);
        public Node? BuildTemplate(string name, World world) => null;
    }

    private static List<Node> Build(World world)
    {
        var assets = world.Backend.Assets;
        var roots = new List<Node>();

        var camera = new Node("Main Camera", ui: false);
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.AddComponent<Camera>().fieldOfView = 60;
        roots.Add(camera);

        var checker = assets.CreateTexture(2, 2, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 255, 0, 255 });
        // Seen from the camera: x to the right, y up. Counter-clockwise on screen is the front.
        roots.Add(Quad(assets, "picture", checker, Color.White, MeshCulling.Back, top: 2.4f, bottom: 0.4f, facingCamera: true));
        roots.Add(Quad(assets, "inside", null, Color.FromBytes(0, 255, 0), MeshCulling.Front, top: -0.4f, bottom: -1.4f, facingCamera: false));
        roots.Add(Quad(assets, "culled", null, Color.FromBytes(255, 0, 255), MeshCulling.Back, top: -1.6f, bottom: -2.6f, facingCamera: false));

        var canvas = new Node("Canvas");
        roots.Add(canvas);
        canvas.AddComponent<Canvas>();
        var png = SoftwareRenderer.EncodePng(2, 1, new byte[] { 255, 128, 0, 255, 0, 255, 255, 255 });
        var decoded = assets.DecodeImage(png, 4, out var error) ?? throw new InvalidOperationException(error);
        Picture(canvas, "decoded", assets.CreateTexture(decoded.Width, decoded.Height, decoded.Pixels), x: 40);
        var updated = assets.CreateTexture(1, 1, new byte[] { 0, 0, 0, 255 })!;
        assets.UpdateTexture(updated, new byte[] { 128, 0, 255, 255 });
        Picture(canvas, "updated", updated, x: 480);
        return roots;
    }

    private static List<Node> BuildLayer(bool kept)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var layer = Place(new Node("Layer"), canvas, 100, 900, 0, 0);
        layer.AddComponent(new DrawInLayers { childName = "Marker" });
        CachedDrawing? cached = kept ? new CachedDrawing { minDraws = 0 } : null;
        if (cached != null) layer.AddComponent(cached);
        foreach (var (x, y) in new[] { (0f, 0f), (120f, 60f), (240f, -90f) })
        {
            var marker = Place(new Node("Marker"), layer, x, y, 72, 96);
            marker.AddComponent(new Image { color = Color.FromBytes(220, 40, 40) });
            var label = Place(new Node("Label"), marker, -60, -60, 260, 56);
            label.AddComponent(new Image { color = new Color(1, 1, 1, 0.8f) });
            Place(new Node("Text"), label, 0, 0, 260, 56).AddComponent(new Text { text = "Gate tower", fontSize = 36, color = Color.FromBytes(25, 25, 25), alignment = TextAnchor.MiddleCenter });
        }
        // Over the pins and labels, a see-through band that is not a marker.
        Place(new Node("Band"), layer, -40, 20, 600, 40).AddComponent(new Image { color = new Color(0, 0.5f, 1, 0.5f) });
        canvas.AddComponent(new Mover { layer = layer, cached = cached });
        return new List<Node> { canvas };

        static Node Place(Node node, Node parent, float x, float y, float w, float h)
        {
            var r = node.Rect!;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(w, h);
            node.SetParent(parent, worldPositionStays: false);
            return node;
        }
    }

    /// <summary>Moves the layer by whole pixels for four frames, then lets it rest; says how often a kept picture showed.</summary>
    private sealed class Mover : Behaviour
    {
        public Node layer = null!;
        public CachedDrawing? cached;
        private int frame;

        protected override void Update()
        {
            if (++frame <= 4) layer.Rect!.AnchoredPosition += new Vector2(20, -12);
            if (frame == 10 && cached != null) Log.Write($"kept picture shown {cached.PicturesShown} times, drawn {cached.PicturesDrawn}");
        }
    }

    private static Node Quad(IAssetLoader assets, string name, TextureHandle? texture, Color tint, MeshCulling culling, float top, float bottom, bool facingCamera)
    {
        const float half = 1.4f;
        var positions = new Vector3[] { new(-half, top, 0), new(half, top, 0), new(half, bottom, 0), new(-half, bottom, 0) };
        var uvs = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        // Top-left, bottom-left, bottom-right winds counter-clockwise on screen.
        var indices = facingCamera ? new[] { 0, 3, 2, 0, 2, 1 } : new[] { 0, 2, 3, 0, 1, 2 };
        var node = new Node(name, ui: false);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = assets.CreateMesh(positions, uvs, indices);
        renderer.texture = texture;
        renderer.tint = tint;
        renderer.culling = culling;
        return node;
    }

    private static void Picture(Node canvas, string name, TextureHandle? texture, float x)
    {
        var node = new Node(name);
        var r = node.Rect!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, 40);
        r.SizeDelta = new Vector2(400, 200);
        node.AddComponent<Image>().sprite = texture == null ? null : new Sprite(name, texture);
        node.SetParent(canvas, worldPositionStays: false);
    }
}
