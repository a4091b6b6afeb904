/*
 * Loads model files through the resource store of a WorldFixture and checks what is logged, what
 * can be drawn and what the headless backend still holds. Each test writes its files, loads them
 * by path without the extension, and reads the log lines in Sink and the count in MadeAndLoaded,
 * which must return to 0 once nothing uses a model. By default a load finishes inside the call;
 * with DecodeInBackground set, LoadModel returns an object that is still loading, and Settle has
 * to run before its result is read.
 */
using System.Text;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Models;

/// <summary>Models through the resource store: one log line for each that does not read, meshes and textures made and given back.</summary>
public class ModelLoadingTests
{
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    /// <summary>
    /// Every entry must be refused: a number of 1,048,576 digits, a face with 100,000 corners, an
    /// index past the three positions, negative indices, a buffer length far beyond the bytes
    /// present, a buffer address that leads out of the folder, and a GLB that ends after twelve
    /// bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "models/number.obj", Encoding.ASCII.GetBytes("v " + new string('9', 1 << 20) + " 0 0\n") },
        { "models/face.obj", Encoding.ASCII.GetBytes(Triangle + "f " + string.Join(' ', Enumerable.Repeat("1", 100_000)) + "\n") },
        { "models/range.obj", Encoding.ASCII.GetBytes(Triangle + "f 1 2 4\n") },
        { "models/negative.obj", Encoding.ASCII.GetBytes(Triangle + "f -1 -2 -3\n") },
        { "models/huge.glb", TestModels.Glb(TestModels.GltfJson(null, 4_000_000_000L), TestModels.TriangleBuffer()) },
        { "models/escape.gltf", Encoding.ASCII.GetBytes(TestModels.GltfJson("../../etc/passwd")) },
        { "models/garbage.glb", new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0, 255, 255, 255, 255 } },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileModelGivesOneLineAndNothingToDraw(string file, byte[] bytes)
    {
        using var f = new WorldFixture();
        f.WriteFile(file, bytes);
        var path = file[..file.LastIndexOf('.')];

        Assert.Null(f.World.Resources.LoadModel(path));

        // Filtering by path keeps unrelated log lines out of the count, so a second line about the
        // same model fails the test.
        var lines = f.Sink.Lines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith($"Resource not readable: model \"{path}\": ", line);
        Assert.Equal(0, f.Headless.MadeAndLoaded);
    }

    [Fact]
    public void AGlbWithAPictureOverTheLimitShowsItsShapeWithoutIt()
    {
        using var f = new WorldFixture();
        var png = TestModels.PngHeader(100_000, 100_000);
        var bin = TestModels.TriangleBuffer().Concat(png).Concat(new byte[3]).ToArray();
        // The picture's view starts at byte 44, directly behind the triangle data, so the offset
        // must change if TriangleBuffer changes length. Its byteLength leaves out the three bytes
        // added after the picture.
        var json = TestModels.GltfJson(null, bin.Length, "{\"bufferView\":2,\"mimeType\":\"image/png\"}",
            $",{{\"buffer\":0,\"byteOffset\":44,\"byteLength\":{png.Length}}}");
        f.WriteFile("models/scan.glb", TestModels.Glb(json, bin));

        var model = f.World.Resources.LoadModel("models/scan");

        var mesh = Assert.Single(model!.Handle!.Meshes);
        // Only the picture is dropped; the mesh and its colour still arrive.
        Assert.Null(mesh.Texture);
        Assert.Equal(new Color(1, 0.5f, 0.25f), mesh.Color);
        var line = Assert.Single(f.Sink.Lines, l => l.Contains("models/scan", StringComparison.Ordinal));
        Assert.Contains("picture \"image 0\" not decoded", line);
        Assert.EndsWith("drawn without it", line);
    }

    [Fact]
    public void APictureLargerThanTheGraphicsHoldIsHalvedUntilItFitsWithOneLine()
    {
        using var f = new WorldFixture();
        // The limit has to be set before the load. Each halving rounds down, 10x6 to 5x3 to 2x1,
        // and the second is needed because 5 is still over 4.
        f.Headless.MaxTextureSize = 4;
        f.WriteFile("models/t.png", SoftwareRenderer.EncodePng(10, 6, Enumerable.Repeat((byte)128, 240).ToArray()));
        f.WriteFile("models/t.mtl", "newmtl t\nmap_Kd t.png\n"u8.ToArray());
        f.WriteFile("models/t.obj", Encoding.ASCII.GetBytes("mtllib t.mtl\nusemtl t\nvt 0 0\n" + Triangle));

        var texture = Assert.Single(f.World.Resources.LoadModel("models/t")!.Handle!.Meshes).Texture!;

        Assert.Equal((2, 1), (texture.Width, texture.Height));
        var line = Assert.Single(f.Sink.Lines, l => l.Contains("models/t", StringComparison.Ordinal));
        Assert.Contains("picture \"t.png\" of 10x6 made 2x1 to fit", line);
    }

    [Fact]
    public void ABigModelIsMadeAsSeveralMeshesAndGivenBackWhenNoRendererDrawsIt()
    {
        using var f = new WorldFixture();
        f.WriteFile("models/grid.obj", TestModels.GridObj(300));
        var node = f.Node3D("grid");
        var renderer = node.AddComponent<ModelRenderer>();
        renderer.modelPath = "models/grid";
        var meshes = renderer.model!.Handle!.Meshes;
        Assert.True(meshes.Count >= 2);
        // A grid of 300 × 300 squares has two triangles in each, 180,000 in all; the sum shows
        // that splitting loses and repeats none.
        Assert.Equal(2 * 300 * 300, meshes.Sum(m => m.Mesh.TriangleCount));
        Assert.All(meshes, m => Assert.True(m.Mesh.HasNormals));
        Assert.Equal(meshes.Count, f.Headless.MadeAndLoaded);

        // A release while the renderer still exists must free nothing, which is why the count is
        // checked before the node is destroyed.
        f.World.Resources.ReleaseUnused();
        Assert.Equal(meshes.Count, f.Headless.MadeAndLoaded); // still drawn

        node.Destroy();
        // The world takes one step after Destroy, so the renderer is gone when ReleaseUnused looks
        // for models that nothing draws.
        f.Step(0.1f);
        f.World.Resources.ReleaseUnused();
        Assert.Equal(0, f.Headless.MadeAndLoaded);
        Assert.True(renderer.model!.Released);
    }

    [Fact]
    public void InTheBackgroundAModelShowsOnceItIsUpAndOneThatDoesNotReadSaysSoOnce()
    {
        using var f = new WorldFixture();
        f.World.Resources.DecodeInBackground = true;
        f.WriteFile("models/cube.obj", TestModels.CubeBytes);
        f.WriteFile("models/bad.obj", Encoding.ASCII.GetBytes(Triangle + "f 1 2 7\n"));

        var cube = f.World.Resources.LoadModel("models/cube")!;
        // In the background even a bad file gives an object at first, where a direct load gives
        // null; the failure shows later as Unreadable with no Handle.
        var bad = f.World.Resources.LoadModel("models/bad")!;
        Assert.True(cube.IsLoading);
        Assert.Null(cube.Handle);

        Assert.True(f.Settle());
        Assert.False(cube.IsLoading);
        // A cube has six faces of two triangles each.
        Assert.Equal(12, Assert.Single(cube.Handle!.Meshes).Mesh.TriangleCount);
        Assert.Equal(((-1f, -1f, -1f), (1f, 1f, 1f)), ((cube.Handle.BoundsMin.X, cube.Handle.BoundsMin.Y, cube.Handle.BoundsMin.Z), (cube.Handle.BoundsMax.X, cube.Handle.BoundsMax.Y, cube.Handle.BoundsMax.Z)));
        Assert.True(bad.Unreadable);
        Assert.Null(bad.Handle);
        Assert.Single(f.Sink.Lines, l => l.Contains("models/bad", StringComparison.Ordinal) && l.Contains("line 5: position 7, but only 3 are listed"));
    }

    [Fact]
    public void AModelReleasedWhileItLoadsGivesBackWhatItMade()
    {
        using var f = new WorldFixture();
        f.World.Resources.DecodeInBackground = true;
        f.WriteFile("models/grid.obj", TestModels.GridObj(300));
        var model = f.World.Resources.LoadModel("models/grid")!;
        // Nothing draws the model, so it is released before Settle lets the load finish. Whatever
        // the load makes must then be given back, and Handle must stay null.
        f.World.Resources.ReleaseUnused();
        Assert.True(f.Settle());
        Assert.True(model.Released);
        Assert.Null(model.Handle);
        Assert.Equal(0, f.Headless.MadeAndLoaded);
    }
}
