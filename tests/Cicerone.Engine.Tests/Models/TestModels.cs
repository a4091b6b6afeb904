using System.Buffers.Binary;
using System.Text;

namespace Cicerone.Engine.Tests.Models;

/// <summary>Small model files for tests, written as text or built byte by byte.</summary>
public static class TestModels
{
    /// <summary>A cube of side 2 around its origin: positions and faces only (no texture coordinates, no normals).</summary>
    public const string Cube = """
        v -1 -1 -1
        v 1 -1 -1
        v 1 1 -1
        v -1 1 -1
        v -1 -1 1
        v 1 -1 1
        v 1 1 1
        v -1 1 1
        f 1 4 3 2
        f 5 6 7 8
        f 1 2 6 5
        f 4 8 7 3
        f 1 5 8 4
        f 2 3 7 6
        """;

    public static byte[] CubeBytes => Encoding.ASCII.GetBytes(Cube);

    /// <summary>One triangle's buffer: three positions (36 bytes), then three 16-bit indices and two bytes of padding.</summary>
    public static byte[] TriangleBuffer()
    {
        var b = new byte[44];
        float[] p = { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        for (var i = 0; i < p.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), p[i]);
        for (var i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36 + i * 2), (ushort)i);
        return b;
    }

    /// <summary>
    /// A glTF document of one triangle. <paramref name="bufferUri"/> null means the GLB's own chunk;
    /// <paramref name="byteLength"/> is what the buffer claims; <paramref name="imageJson"/> adds a
    /// textured material (its "images" entry, e.g. {"uri":"..."} or {"bufferView":2,"mimeType":"image/png"}).
    /// </summary>
    public static string GltfJson(string? bufferUri, long byteLength = 44, string? imageJson = null, string extraBufferViews = "")
    {
        var uri = bufferUri == null ? "" : "\"uri\":\"" + bufferUri + "\",";
        var material = imageJson == null ? "" : ",\"material\":0";
        var textured = imageJson == null ? "" :
            ",\"materials\":[{\"pbrMetallicRoughness\":{\"baseColorFactor\":[1,0.5,0.25,1],\"baseColorTexture\":{\"index\":0}}}]," +
            "\"textures\":[{\"source\":0}],\"images\":[" + imageJson + "]";
        return "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}]," +
            "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1" + material + "}]}]," +
            "\"buffers\":[{" + uri + "\"byteLength\":" + byteLength + "}]," +
            "\"bufferViews\":[{\"buffer\":0,\"byteOffset\":0,\"byteLength\":36,\"target\":34962},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":6,\"target\":34963}" + extraBufferViews + "]," +
            "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}," +
            "{\"bufferView\":1,\"componentType\":5123,\"count\":3,\"type\":\"SCALAR\"}]" + textured + "}";
    }

    /// <summary>A data: address holding the bytes.</summary>
    public static string DataUri(byte[] bytes) => "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);

    /// <summary>A GLB file: the JSON chunk and a binary chunk, each padded to four bytes.</summary>
    public static byte[] Glb(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var jsonPadded = (jsonBytes.Length + 3) & ~3;
        var binPadded = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonPadded + 8 + binPadded;
        var glb = new byte[total];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A); // "JSON"
        jsonBytes.CopyTo(s[20..]);
        s.Slice(20 + jsonBytes.Length, jsonPadded - jsonBytes.Length).Fill((byte)' ');
        var b = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(s[b..], (uint)binPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(b + 4)..], 0x004E4942); // "BIN\0"
        bin.CopyTo(s[(b + 8)..]);
        return glb;
    }

    /// <summary>The start of a PNG whose header claims <paramref name="width"/> × <paramref name="height"/> (no pixels follow).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8; // bit depth
        png[25] = 6; // RGBA
        return png;
    }

    /// <summary>A flat grid of <paramref name="n"/> × <paramref name="n"/> squares as OBJ text: (n + 1)² positions, 2n² triangles.</summary>
    public static byte[] GridObj(int n)
    {
        var sb = new StringBuilder();
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                sb.Append("v ").Append(x).Append(' ').Append(y).Append(" 0\n");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var a = y * (n + 1) + x + 1;
                sb.Append("f ").Append(a).Append(' ').Append(a + 1).Append(' ').Append(a + n + 2).Append(' ').Append(a + n + 1).Append('\n');
            }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }
}
