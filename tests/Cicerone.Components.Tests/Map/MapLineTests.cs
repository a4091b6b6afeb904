using System.Numerics;
using Cicerone.Components.Map;
using Cicerone.Engine;

namespace Cicerone.Components.Tests.Map;

/// <summary>How a map line becomes quads: joined at every bend, thinned to what shows, only where the window is.</summary>
public sealed class MapLineTests
{
    /// <summary>Keeps the corners of every plain quad drawn.</summary>
    private sealed class QuadRecorder : IRenderer
    {
        public readonly List<Vector2[]> Quads = new();
        public Vector2 Size => new(1000, 1000);
        public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) => Quads.Add(new[] { tl, tr, br, bl });
        public void BeginFrame(Color clear) { }
        public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color) { }
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
        public void Begin3D(Camera3DState camera) { }
        public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) { }
        public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
        public void End3D() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
    }

    private static readonly Rect Window = new(0, 0, 1000, 1000);

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

    [Theory]
    [InlineData(100, 0, 100, 100)]   // a right-angle bend
    [InlineData(100, 0, 200, 30)]    // a gentle one
    [InlineData(100, 0, 10, 20)]     // nearly back on itself
    public void ConsecutiveQuadsShareTheEdgeAtTheirBend(float bx, float by, float cx, float cy)
    {
        var renderer = new QuadRecorder();
        var points = new[] { new Vector2(50, 500), new Vector2(50 + bx, 500 + by), new Vector2(50 + cx, 500 + cy) };
        Assert.Equal(2, MapLines.Strip(points, 5, Window, renderer, Color.White));
        var (first, second) = (renderer.Quads[0], renderer.Quads[1]);
        // The first quad's two corners at the bend are corners of the second one too.
        var shared = first.Count(p => second.Any(q => Near(p, q)));
        Assert.Equal(2, shared);
        // The mitre never sticks out more than four half-widths from the bend.
        foreach (var corner in first.Where(p => second.Any(q => Near(p, q))))
            Assert.True(Vector2.Distance(corner, points[1]) <= 20.001f, $"corner {corner}");
    }

    [Fact]
    public void ARightAngleBendHasItsMitreAtTheCorner()
    {
        var renderer = new QuadRecorder();
        MapLines.Strip(new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100) }, 5, Window, renderer, Color.White);
        var corners = renderer.Quads[0].Concat(renderer.Quads[1]).ToArray();
        Assert.Contains(corners, p => Near(p, new Vector2(105, -5)));
        Assert.Contains(corners, p => Near(p, new Vector2(95, 5)));
    }

    [Fact]
    public void SegmentsOutsideTheWindowAreLeftOut()
    {
        var renderer = new QuadRecorder();
        var drawn = MapLines.Strip(new[] { new Vector2(-500, -500), new Vector2(-400, -500), new Vector2(10, 10), new Vector2(20, 10) }, 2, Window, renderer, Color.White);
        Assert.Equal(2, drawn); // the first segment lies wholly outside; the one that crosses in, and the last, are drawn
    }

    [Fact]
    public void PointsThatAreNoPlaceAreDroppedFromALine()
    {
        var line = new MapLine(new[] { new LonLat(19.3, 44.1), new LonLat(double.NaN, 44.1), new LonLat(19.3, 91), new LonLat(19.31, 44.11) }, Color.White, 3);
        Assert.Equal((2, 2), (line.Count, line.Dropped));
        Assert.Equal(64, new MapLine(Array.Empty<LonLat>(), Color.White, 1e9f).Width);
    }
}
