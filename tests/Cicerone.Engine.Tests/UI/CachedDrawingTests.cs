using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class CachedDrawingTests
{
    /// <summary>A renderer that keeps pictures as the window's does, and says what each frame drew.</summary>
    public sealed class PictureBackend(HeadlessBackend inner) : RendererOverHeadless(inner), IRenderer, IPictureRenderer
    {
        private bool inPicture;
        private int draws;
        public int Epoch;
        public List<string> Frame { get; } = new();
        public List<(Rect source, Vector2 offset)> Shown { get; } = new();
        public Rect LastArea;

        public override IRenderer Renderer => this;
        public void BeginFrame(Color clear) { Frame.Clear(); Shown.Clear(); }
        public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) { Frame.Add(inPicture ? "picture quad" : "quad"); draws++; }
        public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color) { Frame.Add(inPicture ? "picture glyph" : "glyph"); draws++; }
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
        public void Begin3D(Camera3DState camera) { }
        public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
        public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) { }
        public void End3D() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;

        public bool BeginPicture(object owner, Rect area) { inPicture = true; draws = 0; LastArea = area; Frame.Add("begin picture"); return true; }
        public int EndPicture() { inPicture = false; Frame.Add("end picture"); return draws; }
        public void DrawPicture(object owner, Rect source, Vector2 offset) { Shown.Add((source, offset)); Frame.Add("show picture"); }
        public void ReleasePicture(object owner) { }
        public int PictureEpoch => Epoch;
    }

    public sealed class Fixture
    {
        public Fixture()
        {
            Pictures = new PictureBackend(new HeadlessBackend(540, 960));
            World = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = Pictures, Log = new DebugLog() });
            UiSetup.Install(World);
            var canvas = World.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            // A layer of three markers (pin, label box, label text) that moves as a whole.
            Layer = Add("Layer", canvas, UiFixture.At(0, 0, 0, 0));
            Layer.AddComponent(new DrawInLayers { childName = "Marker" });
            Cached = new CachedDrawing { minDraws = 0 };
            Layer.AddComponent(Cached);
            foreach (var x in new[] { 100f, 400f, 700f })
            {
                var marker = Add("Marker", Layer, UiFixture.At(x, 1000, 60, 80), new Image { color = new Color(1, 0, 0) });
                var label = Add("Label", marker, UiFixture.At(-40, -50, 140, 44), new Image { color = new Color(1, 1, 1, 0.8f) });
                Add("Text", label, UiFixture.At(0, 0, 140, 44), new Text { text = "Gate", fontSize = 30 });
            }
        }

        public PictureBackend Pictures { get; }
        public World World { get; }
        public Node Layer { get; }
        public CachedDrawing Cached { get; }

        public static Node Add(string name, Node parent, Action<RectTransform> rect, params Component[] components)
        {
            var n = new Node(name);
            rect(n.Rect!);
            foreach (var c in components) n.AddComponent(c);
            n.SetParent(parent, worldPositionStays: false);
            return n;
        }

        public void Frame(int count = 1)
        {
            for (var i = 0; i < count; i++) World.RunFrame(1 / 60f);
        }

        public void MoveBy(float x, float y) => Layer.Rect!.AnchoredPosition += new Vector2(x, y);

        public bool DrewDirectly => Pictures.Frame.Contains("quad") && !Pictures.Frame.Contains("show picture");
        public bool DrewNewPicture => Pictures.Frame.Contains("begin picture") && Pictures.Frame.Contains("show picture");
        public bool OnlyShowedPicture => Pictures.Frame.SequenceEqual(new[] { "show picture" });
    }

    [Fact]
    public void ASubtreeThatHoldsStillIsDrawnIntoAPictureOnceAndThenShownMovedByWholePixels()
    {
        var f = new Fixture();
        f.Frame();
        Assert.True(f.DrewDirectly);                 // the first frame: nothing has held yet
        f.Frame();
        Assert.True(f.DrewNewPicture);
        Assert.Equal(6, f.Pictures.Frame.Count(d => d == "picture quad"));   // three pins, three label boxes
        Assert.Equal(Vector2.Zero, f.Pictures.Shown.Single().offset);
        // Canvas units are half pixels here: 20 right and 10 up is 10 pixels right and 5 up (window y runs down).
        f.MoveBy(20, 10);
        f.Frame();
        Assert.True(f.OnlyShowedPicture);
        Assert.Equal(new Vector2(10, -5), f.Pictures.Shown.Single().offset);
        f.MoveBy(-40, 0);
        f.Frame(3);
        Assert.True(f.OnlyShowedPicture);
        Assert.Equal(new Vector2(-10, -5), f.Pictures.Shown.Single().offset);
        Assert.Equal((1, 4), (f.Cached.PicturesDrawn, f.Cached.PicturesShown));
    }

    public static TheoryData<string, Action<Fixture>> Changes => new()
    {
        { "a pin's colour", f => f.Layer.GetChild(1).GetComponent<Image>()!.color = new Color(0, 0, 1) },
        { "a label hidden", f => f.Layer.GetChild(2).FindChild("Label")!.SetActive(false) },
        { "a label's text", f => f.Layer.GetChild(0).FindChild("Label")!.GetChild(0).GetComponent<Text>()!.text = "Gate tower" },
        { "a marker moved in the layer", f => f.Layer.GetChild(0).Rect!.AnchoredPosition += new Vector2(3, 0) },
        { "a marker added", f => Fixture.Add("Marker", f.Layer, UiFixture.At(300, 900, 60, 80), new Image { color = Color.White }) },
        { "the text size", f => f.World.TextScale = 1.5f },
        { "the renderer's faces", f => f.Pictures.Epoch++ },
        { "the layer's scale", f => f.Layer.Transform.LocalScale = new Vector3(2, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeInTheSubtreeDrawsItDirectlyAndThenIntoANewPicture(string what, Action<Fixture> change)
    {
        var f = new Fixture();
        f.Frame(3);
        Assert.True(f.OnlyShowedPicture, what);
        change(f);
        f.Frame();
        Assert.True(f.DrewDirectly, what);
        f.Frame();
        Assert.True(f.DrewNewPicture, what);
        f.Frame();
        Assert.True(f.OnlyShowedPicture, what);
    }

    // A layer of markers at most twice the view each way is pictured whole; a wider one, the view and half
    // a view around it. Either way what lies off screen but within the picture is in it (a marker
    // below the window whose label reaches up into it), and a pan past the picture draws a new one.
    [Theory]
    [InlineData(1900f, 10, 0)]
    [InlineData(20000f, 9, 1)]
    public void ThePictureHoldsWhatLiesOffScreenAroundTheViewAndAPanBeyondItDrawsANewOne(float farX, int pictured, int newPictures)
    {
        var f = new Fixture();
        var low = Fixture.Add("Marker", f.Layer, UiFixture.At(200, -200, 60, 80), new Image { color = Color.White });
        Fixture.Add("Label", low, UiFixture.At(-40, 190, 140, 44), new Image { color = Color.White });
        Fixture.Add("Marker", f.Layer, UiFixture.At(1500, 1000, 60, 80), new Image { color = Color.White });
        Fixture.Add("Marker", f.Layer, UiFixture.At(farX, 1000, 60, 80), new Image { color = Color.White });
        f.Frame(2);
        Assert.True(f.DrewNewPicture);
        // The pins and boxes of the four markers near the view, the pin less than half a view off, and the far one's if the layer is pictured whole.
        Assert.Equal(pictured, f.Pictures.Frame.Count(d => d == "picture quad"));
        Assert.True(f.Pictures.LastArea.yMax > 960, "the picture reaches below the window");
        f.MoveBy(-700, 0);   // 350 pixels left: the marker off to the right comes into view, inside the picture
        f.Frame();
        Assert.True(f.OnlyShowedPicture);
        f.MoveBy(1400 - farX, 0);  // the far one comes into view
        f.Frame();
        Assert.Equal(newPictures, f.Cached.PicturesDrawn - 1);
        Assert.True(newPictures == 0 ? f.OnlyShowedPicture : f.DrewNewPicture && f.Pictures.Frame.Count(d => d == "picture quad") == 1);
    }

    [Fact]
    public void AMoveByPartOfAPixelShowsRoundedWhileMovingAndIsDrawnAfreshWhereItComesToRest()
    {
        var f = new Fixture();
        f.Frame(2);
        f.MoveBy(1, 0);      // half a pixel
        f.Frame();
        Assert.True(f.OnlyShowedPicture);
        f.Frame();           // at rest, half a pixel off the picture's grid
        Assert.True(f.DrewNewPicture);
        f.Frame();
        Assert.True(f.OnlyShowedPicture);
        Assert.Equal(Vector2.Zero, f.Pictures.Shown.Single().offset);
    }

    [Fact]
    public void ASubtreeOfFewDrawsIsDrawnDirectlyAndAnAnimatedOneEveryFrame()
    {
        var few = new Fixture();
        few.Cached.minDraws = 1000;
        few.Frame(4);
        Assert.True(few.DrewDirectly);
        Assert.Equal(1, few.Cached.PicturesDrawn);

        var animated = new Fixture();
        var pin = animated.Layer.GetChild(0).GetComponent<Image>()!;
        for (var i = 0; i < 5; i++)
        {
            pin.color = new Color(1, i / 10f, 0);
            animated.Frame();
            Assert.True(animated.DrewDirectly);
        }
        Assert.Equal(0, animated.Cached.PicturesDrawn);
    }
}
