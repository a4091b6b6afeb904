/*
 * Checks how OBJ, GLB and glTF files are turned into model data by writing real files to a
 * temporary folder and reading them back. A test writes its model and the files it names with
 * Write, then passes the returned path to Read, which looks the file up in the resource store
 * before handing it to ModelReader. Two outcomes are told apart: a refused model is null with a
 * one-line error, while a lesser problem leaves the model standing and adds a line to its Notes.
 * The store is rooted at the "guide" folder, so files placed directly under the temporary root
 * count as outside it.
 */
using System.Numerics;
using System.Text;

namespace Cicerone.Engine.Tests.Models;

/// <summary>The managed model reader: what it reads, and every kind of hostile file it refuses with one line.</summary>
public sealed class ModelReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this folder is fresh for
    /// every case and Dispose removes it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("cicerone-models-").FullName;
    private readonly Resources store;

    public ModelReaderTests()
    {
        // The store's root is one level below the temporary root. That leaves room for files that
        // exist and are readable yet lie outside the guide.
        Directory.CreateDirectory(Path.Combine(root, "guide", "models"));
        store = new Resources(Path.Combine(root, "guide"), new DebugLog(new MemorySink()), new HeadlessBackend());
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Takes a path relative to the guide, creates the folders it needs, and returns the full path,
    /// which is the form Read expects.
    /// </summary>
    private string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(root, "guide", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the first character of the text is the first byte of
    /// the file.
    /// </summary>
    private string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Turns the full path back into one relative to the guide, because the store looks files up by
    /// relative name. The only extension offered is the empty one, since the names used here
    /// already carry theirs.
    /// </summary>
    private ModelData? Read(string file, out string? error)
    {
        var relative = Path.GetRelativePath(Path.Combine(root, "guide"), file);
        var found = store.FindFile(relative, new[] { "" }, FileKind.Model)!;
        return ModelReader.Read(found, store, out error);
    }

    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\n";

    public static TheoryData<string, string, string> RefusedObj => new()
    {
        // What the file holds (after the triangle's three positions), what the line says.
        { "a 1 MB number", "v " + new string('1', 1 << 20) + " 0 0\nf 1 2 3\n", "line 4: longer than 8192 bytes" },
        { "a 100k-corner face", "f " + string.Join(' ', Enumerable.Repeat("1", 100_000)) + "\n", "line 4: longer than 8192 bytes" },
        { "a face of 300 corners", "f " + string.Join(' ', Enumerable.Repeat("1", 300)) + "\n", "line 4: a polygon of more than 256 corners" },
        { "an index past the positions", "f 1 2 9\n", "line 4: position 9, but only 3 are listed before it" },
        { "a relative index", "f -3 -2 -1\n", "line 4: position -3: relative (negative) numbers are not read" },
        { "index zero", "f 0 1 2\n", "line 4: position 0: numbers count from 1" },
        { "a texture coordinate past the list", "vt 0 0\nf 1/1 2/2 3/1\n", "line 5: texture coordinate 2, but only 1 are listed" },
        { "a normal that is not a number", "vn 0 0 1\nf 1//x 2//1 3//1\n", "line 5: \"x\" is not a normal number" },
        { "a number too long to be one", "v 0.000000000000000000000000000000000000000000000000000000000000000001 0 0\n", "line 4: a number longer than 64 characters" },
        { "a position that is not finite", "v 1e999 0 0\n", "line 4: \"1e999\" is not a finite number" },
        { "a face of two corners", "f 1 2\n", "line 4: a face needs at least three corners" },
        { "no faces at all", "", "no faces" },
    };

    /// <summary>
    /// The length limit matters for rows such as the 1 MB number: the message must not repeat the
    /// offending text in full. The first column serves only as the failure message of that last
    /// check.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedObj))]
    public void HostileObjFilesAreRefusedWithTheirLine(string what, string rest, string expected)
    {
        var file = Write("models/bad.obj", Triangle + rest);
        Assert.Null(Read(file, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error!);
        Assert.True(error!.Length < 400, what);
    }

    [Fact]
    public void ATriangleWithoutTextureCoordinatesOrNormalsIsReadWithNormalsWorkedOut()
    {
        // The face gives positions alone, so the reader must still fill Uvs, with zeros, and
        // derive the normal from the winding: (1,0,0) × (0,1,0) = (0,0,1).
        var model = Read(Write("models/t.obj", Triangle + "f 1 2 3\n"), out var error);
        Assert.Null(error);
        var part = Assert.Single(model!.Parts);
        Assert.Equal(3, part.Positions.Length);
        Assert.All(part.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
        // Counter-clockwise seen from +z: the normal points at the viewer.
        Assert.All(part.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal((Vector3.Zero, new Vector3(1, 1, 0)), (model.BoundsMin, model.BoundsMax));
    }

    [Fact]
    public void CornersSharingPositionTextureAndNormalShareAVertexAndPolygonsBecomeFans()
    {
        // The face visits positions 1, 2, 4, 3, which become vertices 0 to 3 in that order. The
        // fan from vertex 0 then gives 0,1,2 and 0,2,3, with vertices 0 and 2 reused rather than
        // copied.
        var model = Read(Write("models/q.obj", Triangle + "v 1 1 0\nvt 0 0\nvt 1 1\nvn 0 0 1\nf 1/1/1 2/2/1 4/2/1 3/1/1\n"), out var error);
        Assert.Null(error);
        var part = Assert.Single(model!.Parts);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, part.Indices);
        // OBJ counts v from the bottom, the mesh path from the top.
        Assert.Equal(new Vector2(0, 1), part.Uvs[0]);
        Assert.Equal(new Vector2(1, 0), part.Uvs[1]);
    }

    [Fact]
    public void MaterialsGiveColoursAndPicturesFoundBesideTheLibrary()
    {
        // Sixteen bytes are 2 × 2 pixels of four bytes.
        Write("models/tex/wood.png", SoftwareRenderer.EncodePng(2, 2, new byte[16]));
        // The -s option and its three numbers stand before the picture's name, so the reader must
        // skip them to find "tex/wood.png", which is relative to the library's folder.
        Write("models/m.mtl", "newmtl red\nKd 1 0 0\nnewmtl wood\nKd 0.5 0.5 0.5\nmap_Kd -s 1 1 1 tex/wood.png\n");
        var model = Read(Write("models/m.obj", "mtllib m.mtl\n" + Triangle + "usemtl red\nf 1 2 3\nusemtl wood\nf 1 3 2\nusemtl nothing\nf 2 1 3\n"), out var error);
        Assert.Null(error);
        // An unknown name in usemtl is not worth a note: "nothing" is defined nowhere, yet the
        // list stays empty.
        Assert.Empty(model!.Notes);
        Assert.Equal(3, model.Parts.Count);
        // Parts refer to materials by index. The checks below look for a match anywhere in the
        // list, so they do not depend on the order of the parts.
        var colours = model.Parts.Select(p => model.Materials[p.Material]).ToList();
        Assert.Contains(colours, m => m.Name == "red" && m.BaseColor == new Color(1, 0, 0));
        Assert.Contains(colours, m => m.Name == "wood" && m.TextureBytes != null);
        // A material the libraries do not name is drawn white.
        Assert.Contains(colours, m => m.Name == "" && m.BaseColor == Color.White);
    }

    /// <summary>
    /// A climbing path, an absolute path and a missing file get the same wording. Losing a library
    /// costs only the colours, so the outcome is a note and not an error.
    /// </summary>
    [Theory]
    [InlineData("mtllib ../../etc/passwd\n", "material library \"../../etc/passwd\" is not a file inside the guide; drawn without those materials")]
    [InlineData("mtllib /etc/passwd\n", "material library \"/etc/passwd\" is not a file inside the guide")]
    [InlineData("mtllib missing.mtl\n", "material library \"missing.mtl\" is not a file inside the guide")]
    public void AMaterialLibraryOutsideTheGuideIsRefusedWithOneLineAndTheShapeStillShows(string mtllib, string note)
    {
        var model = Read(Write("models/out.obj", mtllib + Triangle + "f 1 2 3\n"), out var error);
        Assert.Null(error);
        Assert.Single(model!.Parts);
        Assert.Contains(note, Assert.Single(model.Notes));
    }

    [Fact]
    public void APictureNamedOutsideTheGuideIsLeftOutWithOneLine()
    {
        // A valid picture really exists where "../../secret.png" leads from the models folder, so
        // the refusal cannot be put down to a missing or damaged file.
        File.WriteAllBytes(Path.Combine(root, "secret.png"), SoftwareRenderer.EncodePng(1, 1, new byte[4]));
        Write("models/p.mtl", "newmtl a\nmap_Kd ../../secret.png\n");
        var model = Read(Write("models/p.obj", "mtllib p.mtl\nusemtl a\n" + Triangle + "f 1 2 3\n"), out var error);
        Assert.Null(error);
        // The library's single material is looked up at index 1, so the list holds another entry
        // ahead of it.
        Assert.Null(model!.Materials[1].TextureBytes);
        Assert.Contains("picture \"../../secret.png\" is not a file inside the guide; material \"a\" drawn without it", Assert.Single(model.Notes));
    }

    [Fact]
    public void AMaterialLibraryOf20000MaterialsRefusesTheModelAtOnce()
    {
        var mtl = new StringBuilder();
        for (var i = 0; i < 20_000; i++) mtl.Append("newmtl m").Append(i).Append("\nKd 1 1 1\n");
        Write("models/many.mtl", mtl.ToString());
        // Unlike a library that cannot be found, one over the limit refuses the whole model.
        Assert.Null(Read(Write("models/many.obj", "mtllib many.mtl\n" + Triangle + "f 1 2 3\n"), out var error));
        Assert.Contains("many.mtl line 513: more than 256 materials", error);
    }

    [Fact]
    public void AModelOfMoreThan65535VerticesIsSplitIntoMeshesTheWindowCanIndex()
    {
        // A grid of 300 has 301 × 301 = 90,601 positions, more than 16-bit indices can reach, so
        // one mesh cannot hold it.
        var model = Read(Write("models/grid.obj", TestModels.GridObj(300)), out var error);
        Assert.Null(error);
        Assert.True(model!.Parts.Count >= 2);
        Assert.All(model.Parts, p => Assert.InRange(p.Positions.Length, 3, MeshHandle.MaxVertices));
        // Indices count from the start of their own part, not from the start of the model; an
        // index left over from the unsplit list would fall outside this range.
        Assert.All(model.Parts, p => Assert.All(p.Indices, i => Assert.InRange(i, 0, p.Positions.Length - 1)));
        // Splitting must neither lose nor repeat a triangle, and the bounds on the next line must
        // span all the parts together.
        Assert.Equal(2 * 300 * 300, model.TriangleCount);
        Assert.Equal((Vector3.Zero, new Vector3(300, 300, 0)), (model.BoundsMin, model.BoundsMax));
    }

    [Fact]
    public void AGlbWithItsOwnBufferIsReadWithItsBaseColour()
    {
        var png = SoftwareRenderer.EncodePng(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        // The picture follows the 44 bytes of the triangle, which is why the extra buffer view
        // below starts at offset 44. It is the third view, hence "bufferView":2.
        var bin = TestModels.TriangleBuffer().Concat(png).ToArray();
        // A null address leaves "uri" out, which in a GLB means the buffer is the file's own
        // binary chunk.
        var json = TestModels.GltfJson(null, bin.Length, "{\"bufferView\":2,\"mimeType\":\"image/png\"}",
            $",{{\"buffer\":0,\"byteOffset\":44,\"byteLength\":{png.Length}}}");
        var model = Read(Write("models/tri.glb", TestModels.Glb(json, bin)), out var error);
        Assert.Null(error);
        var part = Assert.Single(model!.Parts);
        Assert.Equal(new[] { 0, 1, 2 }, part.Indices);
        var material = model.Materials[part.Material];
        // These are the first three numbers of the baseColorFactor that GltfJson writes when it is
        // given an image.
        Assert.Equal(new Color(1, 0.5f, 0.25f), material.BaseColor);
        // The texture must be the encoded PNG byte for byte, not decoded pixels.
        Assert.Equal(png, material.TextureBytes!.Value.ToArray());
    }

    [Fact]
    public void AGltfReadsBuffersFromDataAddressesAndFromFilesBesideIt()
    {
        var fromData = Read(Write("models/d.gltf", TestModels.GltfJson(TestModels.DataUri(TestModels.TriangleBuffer()))), out var error);
        Assert.Null(error);
        Assert.Single(fromData!.Parts);

        // The address "bin/tri.bin" is resolved from the folder of the .gltf file, so the buffer
        // goes under models/bin.
        Write("models/bin/tri.bin", TestModels.TriangleBuffer());
        var fromFile = Read(Write("models/f.gltf", TestModels.GltfJson("bin/tri.bin")), out error);
        Assert.Null(error);
        Assert.Single(fromFile!.Parts);
    }

    /// <summary>
    /// The second row shows that percent escapes are decoded before the path is judged: "%2E%2E"
    /// becomes "..", and the message shows the decoded form. The last row names a file that is
    /// allowed but holds 44 bytes while claiming four billion, so it fails on length instead of
    /// place.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd", 44, "\"../../../etc/passwd\" is not a file inside the guide")]
    [InlineData("%2E%2E/%2E%2E/secret.bin", 44, "\"../../secret.bin\" is not a file inside the guide")]
    [InlineData("/etc/passwd", 44, "\"/etc/passwd\" is not a file inside the guide")]
    [InlineData("file:///etc/passwd", 44, "is not a file inside the guide")]
    [InlineData("bin/tri.bin", 4_000_000_000L, "not a readable glTF model")]
    public void BuffersOutsideTheGuideOrClaimingMoreThanTheyHoldRefuseTheModel(string uri, long claimed, string expected)
    {
        // From the models folder "../../secret.bin" leads exactly here, to a buffer that would
        // otherwise be usable.
        File.WriteAllBytes(Path.Combine(root, "secret.bin"), TestModels.TriangleBuffer());
        Write("models/bin/tri.bin", TestModels.TriangleBuffer());
        Assert.Null(Read(Write("models/x.gltf", TestModels.GltfJson(uri, claimed)), out var error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void AGlbClaimingA4GBBufferIsRefused()
    {
        // The binary chunk holds 44 bytes; only the length claimed in the JSON is huge.
        var bin = TestModels.TriangleBuffer();
        Assert.Null(Read(Write("models/huge.glb", TestModels.Glb(TestModels.GltfJson(null, 4_000_000_000L), bin)), out var error));
        Assert.Contains("not a readable glTF model", error);
    }

    // Compressed meshes (Draco, meshopt) need a native decoder: such a model is refused, saying which extension.
    [Fact]
    public void AGltfThatRequiresAnExtensionNotReadIsRefusedNamingIt()
    {
        // The geometry stays plain and readable, so the required extension is the only ground for
        // refusal. The replacement relies on GltfJson starting with {"asset"; if that changed,
        // nothing would be inserted and the model would be read.
        var json = TestModels.GltfJson(TestModels.DataUri(TestModels.TriangleBuffer()))
            .Replace("{\"asset\"", "{\"extensionsUsed\":[\"KHR_draco_mesh_compression\"],\"extensionsRequired\":[\"KHR_draco_mesh_compression\"],\"asset\"");
        Assert.Null(Read(Write("models/draco.gltf", json), out var error));
        Assert.EndsWith("draco.gltf: not a readable glTF model: Extensions: KHR_draco_mesh_compression", error);
    }

    [Fact]
    public void ADamagedGlbIsRefused()
    {
        // Four bytes are fewer than the 12-byte header of a GLB.
        Assert.Null(Read(Write("models/junk.glb", new byte[] { 1, 2, 3, 4 }), out var error));
        Assert.Contains("not a readable glTF model", error);
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. It comes from libc, so the test that calls it
    /// needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    // A read from a pipe can wait for good: every name inside a model opens through the guarded file path.
    [Fact]
    public void PipesNamedInsideAModelAreRefusedWithoutBeingOpened()
    {
        // Nothing ever writes to these pipes, so a reader that opened one would block and the test
        // would hang instead of failing. The mode is octal 600, read and write for the owner.
        foreach (var pipe in new[] { "models/pipe.mtl", "models/pipe.png", "models/pipe.bin" })
            Assert.Equal(0, mkfifo(Path.Combine(root, "guide", pipe), Convert.ToUInt32("600", 8)));
        Write("models/p.mtl", "newmtl a\nmap_Kd pipe.png\n");

        // Two libraries are named so that both kinds of refusal occur in one read: the first is
        // itself a pipe, the second is a normal file whose picture is a pipe. The notes are
        // expected in that order.
        var obj = Read(Write("models/o.obj", "mtllib pipe.mtl\nmtllib p.mtl\nusemtl a\n" + Triangle + "f 1 2 3\n"), out var error);
        Assert.Null(error);
        Assert.Equal(2, obj!.Notes.Count);
        Assert.Contains("material library \"pipe.mtl\" is empty, or not a regular file", obj.Notes[0]);
        Assert.Contains("picture \"pipe.png\" is refused: empty, or not a regular file", obj.Notes[1]);

        // Here the pipe stands for the buffer that holds the geometry, so nothing is left to draw
        // and the whole model is refused.
        Assert.Null(Read(Write("models/g.gltf", TestModels.GltfJson("pipe.bin")), out error));
        Assert.Contains("file \"pipe.bin\" is refused: empty, or not a regular file", error);
    }
}
