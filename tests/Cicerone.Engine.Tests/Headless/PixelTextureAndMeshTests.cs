/*
 * Checks textures and meshes made from raw data on the headless back end. Texture tests create a
 * handle from RGBA bytes, paint one quad through SoftwareRenderer and read single pixels back from
 * the painted buffer. Mesh tests look at counts instead: the renderer's draw calls show up in the
 * backend's MeshesDrawn, which starts again with each frame. The remaining tests pin down how bad
 * input is refused: wrong pixel sizes throw, while bad mesh data gives null and a reason.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.Headless;

/// <summary>Textures made from pixels and meshes on the headless back end and its software screenshots.</summary>
public class PixelTextureAndMeshTests
{
    private static readonly Rect Whole = new(0, 0, 1, 1);
    private static readonly byte[] Red = { 255, 0, 0, 255 };
    private static readonly byte[] Green = { 0, 255, 0, 255 };
    private static readonly byte[] Blue = { 0, 0, 255, 255 };
    private static readonly byte[] White = { 255, 255, 255, 255 };

    // 2×2, rows from the top: red, green / blue, white.
    private static byte[] Checker() => Red.Concat(Green).Concat(Blue).Concat(White).ToArray();

    /// <summary>
    /// Pixels lie row by row from the top, four bytes each, and alpha is left out. In a picture 20
    /// wide, (15, 5) starts at byte (5 * 20 + 15) * 4 = 460.
    /// </summary>
    private static (byte, byte, byte) At(byte[] px, int w, int x, int y) => (px[(y * w + x) * 4], px[(y * w + x) * 4 + 1], px[(y * w + x) * 4 + 2]);

    /// <summary>
    /// Paints one quad over black with a new renderer and returns the picture's bytes. Corners go
    /// clockwise from the top left, and it is this order that ties them to the texture's corners.
    /// </summary>
    private static byte[] PaintQuad(HeadlessBackend backend, TextureHandle texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color tint)
    {
        var r = new SoftwareRenderer(backend);
        r.BeginFrame(Color.Black);
        r.DrawQuad(texture, tl, tr, br, bl, uv, tint);
        return r.Paint((int)backend.Size.X, (int)backend.Size.Y);
    }

    [Fact]
    public void ATextureMadeFromPixelsIsPaintedInScreenshotsTopRowFirst()
    {
        var backend = new HeadlessBackend(20, 20);
        var texture = backend.CreateTexture(2, 2, Checker())!;

        var px = PaintQuad(backend, texture, new(0, 0), new(20, 0), new(20, 20), new(0, 20), Whole, Color.White);

        // Each texel covers 10×10 pixels, so 5 and 15 are block centres, well away from the edges
        // where neighbouring colours meet.
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(px, 20, 5, 5));
        Assert.Equal(((byte)0, (byte)255, (byte)0), At(px, 20, 15, 5));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(px, 20, 5, 15));
        Assert.Equal(((byte)255, (byte)255, (byte)255), At(px, 20, 15, 15));
    }

    [Fact]
    public void MirroredCornersUvAndTintApplyToAPixelTexture()
    {
        var backend = new HeadlessBackend(20, 20);
        var texture = backend.CreateTexture(2, 2, Checker())!;

        // Mirrored left to right, and only the picture's lower half (uv's y runs upward), tinted half grey.
        var px = PaintQuad(backend, texture, new(20, 0), new(0, 0), new(0, 20), new(20, 20), new Rect(0, 0, 1, 0.5f), new Color(0.5f, 0.5f, 0.5f));

        // The lower half holds blue then white; mirrored, blue lands on the right. Half of 255 is
        // 127.5, which rounds to 128.
        Assert.Equal(((byte)0, (byte)0, (byte)128), At(px, 20, 15, 5));
        Assert.Equal(((byte)128, (byte)128, (byte)128), At(px, 20, 5, 15));
    }

    [Fact]
    public void UpdatingATextureChangesWhatTheNextScreenshotShows()
    {
        var backend = new HeadlessBackend(10, 10);
        var texture = backend.CreateTexture(1, 1, Red)!;
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(PaintQuad(backend, texture, new(0, 0), new(10, 0), new(10, 10), new(0, 10), Whole, Color.White), 10, 5, 5));

        // The handle stays the same; only its pixels change, so nodes holding it would need no new
        // one.
        backend.UpdateTexture(texture, Blue);

        Assert.Equal(((byte)0, (byte)0, (byte)255), At(PaintQuad(backend, texture, new(0, 0), new(10, 0), new(10, 10), new(0, 10), Whole, Color.White), 10, 5, 5));
    }

    [Fact]
    public void TheCallerKeepsItsPixelBufferFreeAfterCreatingATexture()
    {
        var backend = new HeadlessBackend(10, 10);
        var pixels = (byte[])Red.Clone();
        var texture = backend.CreateTexture(1, 1, pixels)!;

        // The texture must hold its own copy, or this write would turn the painted red to black.
        pixels[0] = 0; // reused for the next film frame, say

        Assert.Equal(((byte)255, (byte)0, (byte)0), At(PaintQuad(backend, texture, new(0, 0), new(10, 0), new(10, 10), new(0, 10), Whole, Color.White), 10, 5, 5));
    }

    /// <summary>
    /// A 2×2 texture needs 16 bytes, so 15 and 17 miss by one on either side. In the 0×1 row the
    /// byte count agrees with the area, so the size itself has to be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 1, 0)]
    [InlineData(1, -1, 4)]
    public void PixelsThatDoNotFitTheSizeAreACallersMistake(int w, int h, int bytes)
    {
        var backend = new HeadlessBackend();
        Assert.ThrowsAny<ArgumentException>(() => backend.CreateTexture(w, h, new byte[bytes]));
        var texture = backend.CreateTexture(1, 1, Red)!;
        // The texture here is 1×1 and takes exactly 4 bytes, so the row with 4 would be valid for
        // an update and is swapped for 8.
        Assert.ThrowsAny<ArgumentException>(() => backend.UpdateTexture(texture, new byte[bytes == 4 ? 8 : bytes]));
    }

    [Fact]
    public void MeshesDrawnAreCountedPerFrame()
    {
        var backend = new HeadlessBackend();
        var r = new SoftwareRenderer(backend);
        var mesh = backend.CreateMesh(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, new Vector2[] { new(0, 0), new(1, 0), new(0, 1) }, new[] { 0, 1, 2 })!;
        Assert.Equal((3, 1), (mesh.VertexCount, mesh.TriangleCount));

        r.BeginFrame(Color.Black);
        r.Begin3D(new Camera3DState(new(0, 0, 5), Vector3.Zero, Vector3.UnitY, 60));
        r.DrawMesh(mesh, null, Matrix4x4.Identity, Color.White, MeshCulling.None);
        // Counting goes by draw call: the same mesh drawn again with another culling counts a
        // second time.
        r.DrawMesh(mesh, null, Matrix4x4.Identity, Color.White, MeshCulling.Front);
        r.End3D();
        r.EndFrame();
        Assert.Equal(2, backend.MeshesDrawn);

        // An empty frame brings the count back to 0, so it doesn't add up over frames.
        r.BeginFrame(Color.Black);
        r.EndFrame();
        Assert.Equal(0, backend.MeshesDrawn);
    }

    /// <summary>
    /// Each row gives a label, the mesh data and a piece of the expected reason. The first row's
    /// indices would be out of range too, so the missing vertices must be reported first. The last
    /// row is one vertex over the limit, 65536, with otherwise valid data.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector2[], int[], string> NotMeshes => new()
    {
        { "no vertices", Array.Empty<Vector3>(), Array.Empty<Vector2>(), new[] { 0, 0, 0 }, "no vertices" },
        { "uvs short", new Vector3[3], new Vector2[2], new[] { 0, 1, 2 }, "2 texture coordinates for 3 vertices" },
        { "half a triangle", new Vector3[3], new Vector2[3], new[] { 0, 1 }, "whole triangles" },
        { "no triangles", new Vector3[3], new Vector2[3], Array.Empty<int>(), "whole triangles" },
        { "index past the end", new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }, "index 3 outside" },
        { "negative index", new Vector3[3], new Vector2[3], new[] { 0, -1, 2 }, "index -1 outside" },
        { "too many vertices", new Vector3[MeshHandle.MaxVertices + 1], new Vector2[MeshHandle.MaxVertices + 1], new[] { 0, 1, 2 }, "more than 65535" },
    };

    [Theory]
    [MemberData(nameof(NotMeshes))]
    public void DataThatMakesNoMeshGivesNone(string what, Vector3[] positions, Vector2[] uvs, int[] indices, string reason)
    {
        // Check gives the reason as text and CreateMesh answers the same data with null, so a bad
        // mesh doesn't throw as bad pixels do.
        Assert.Contains(reason, MeshHandle.Check(positions, uvs, indices), StringComparison.Ordinal);
        Assert.Null(new HeadlessBackend().CreateMesh(positions, uvs, indices));
        Assert.False(string.IsNullOrEmpty(what));
    }
}
