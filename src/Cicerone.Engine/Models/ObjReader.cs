using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cicerone.Engine;

/// <summary>
/// Reads Wavefront OBJ with its MTL material libraries, bounded: positions, texture coordinates and
/// normals (both optional: missing normals are worked out, missing coordinates are (0, 0)), polygons
/// split into fans of triangles, one part per material. Indices count from 1; relative (negative),
/// zero and out-of-range ones are refused with their line, as are long lines, long numbers, polygons
/// of many corners and more than <see cref="ModelLimits.MaxMaterials"/> materials.
/// </summary>
internal static class ObjReader
{
    /// <summary>The model in <paramref name="bytes"/>, the contents of <paramref name="file"/>; names inside it are found through <paramref name="files"/>.</summary>
    public static ModelData Read(GuideFile file, byte[] bytes, ModelFiles files)
    {
        var name = Path.GetFileName(file.Path);
        var notes = new List<string>();
        var materials = new List<ModelMaterial> { new("", Color.White) };
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var budget = new ModelBudget();
        var parts = new List<ModelPart>();
        var builders = new Dictionary<int, (PartBuilder builder, Dictionary<(int, int, int), int> map)>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        Span<(int v, int t, int n)> corners = new (int, int, int)[ModelLimits.MaxPolygonCorners];
        var current = 0;

        var lines = new ObjLines(bytes, name);
        while (lines.MoveNext(out var keyword))
        {
            if (keyword.SequenceEqual("v"u8)) Add(positions, lines.Vector3(), ref lines, "positions");
            else if (keyword.SequenceEqual("vt"u8))
            {
                var u = lines.Float();
                var v = lines.Float(required: false);
                // OBJ counts v from the picture's bottom; the mesh path counts from its top.
                Add(uvs, new Vector2(u, 1f - v), ref lines, "texture coordinates");
            }
            else if (keyword.SequenceEqual("vn"u8)) Add(normals, lines.Vector3(), ref lines, "normals");
            else if (keyword.SequenceEqual("f"u8))
            {
                var count = 0;
                for (var word = lines.NextWord(); !word.IsEmpty; word = lines.NextWord())
                {
                    if (count == corners.Length) throw lines.Fault($"a polygon of more than {ModelLimits.MaxPolygonCorners} corners");
                    corners[count++] = Corner(word, positions.Count, uvs.Count, normals.Count, ref lines);
                }
                if (count < 3) throw lines.Fault("a face needs at least three corners");
                if (!builders.TryGetValue(current, out var b))
                    builders[current] = b = (new PartBuilder(current, budget, parts), new Dictionary<(int, int, int), int>());
                for (var i = 1; i + 1 < count; i++)
                {
                    if (b.builder.BeginTriangle()) b.map.Clear();
                    var ia = Vertex(corners[0], b, positions, uvs, normals);
                    var ib = Vertex(corners[i], b, positions, uvs, normals);
                    var ic = Vertex(corners[i + 1], b, positions, uvs, normals);
                    b.builder.AddTriangle(ia, ib, ic);
                }
            }
            else if (keyword.SequenceEqual("usemtl"u8))
            {
                var material = lines.Rest();
                current = byName.TryGetValue(material, out var index) ? index : 0;
            }
            else if (keyword.SequenceEqual("mtllib"u8))
            {
                var library = lines.Rest();
                try { MtlReader.Read(files.Find(file, library, FileKind.Text, "material library"), files, materials, byName, notes); }
                catch (ModelRefused e) when (!e.WholeModel)
                {
                    // The shape is still worth showing; only its colours and pictures are lost.
                    notes.Add($"{name} line {lines.Number}: {e.Message}; drawn without those materials");
                }
            }
            // Groups, objects, smoothing groups, lines and points add nothing to what is drawn.
        }
        foreach (var (builder, _) in builders.Values) builder.Flush();
        if (parts.Count == 0) throw new ModelRefused($"{LogText.Quote(name)}: no faces");
        return new ModelData(parts, materials, notes);
    }

    private static void Add<T>(List<T> list, T value, ref ObjLines lines, string what)
    {
        if (list.Count >= ModelLimits.MaxVertices) throw lines.Fault($"more than {ModelLimits.MaxVertices} {what}");
        list.Add(value);
    }

    /// <summary>One corner "v", "v/t", "v//n" or "v/t/n": numbers from 1, each of something already listed; 0 where not given.</summary>
    private static (int v, int t, int n) Corner(ReadOnlySpan<byte> word, int positions, int uvs, int normals, ref ObjLines lines)
    {
        var slash = word.IndexOf((byte)'/');
        var v = Index(slash < 0 ? word : word[..slash], positions, "position", ref lines);
        if (slash < 0) return (v, 0, 0);
        var rest = word[(slash + 1)..];
        var slash2 = rest.IndexOf((byte)'/');
        var tWord = slash2 < 0 ? rest : rest[..slash2];
        var t = tWord.IsEmpty ? 0 : Index(tWord, uvs, "texture coordinate", ref lines);
        var n = slash2 < 0 || slash2 + 1 == rest.Length ? 0 : Index(rest[(slash2 + 1)..], normals, "normal", ref lines);
        return (v, t, n);
    }

    private static int Index(ReadOnlySpan<byte> word, int listed, string what, ref ObjLines lines)
    {
        if (word.Length > ModelLimits.MaxNumberChars || !int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            throw lines.Fault($"\"{LogText.Quote(Encoding.UTF8.GetString(word))}\" is not a {what} number");
        if (i < 0) throw lines.Fault($"{what} {i}: relative (negative) numbers are not read; number from 1");
        if (i == 0) throw lines.Fault($"{what} 0: numbers count from 1");
        if (i > listed) throw lines.Fault($"{what} {i}, but only {listed} are listed before it");
        return i;
    }

    private static int Vertex((int v, int t, int n) c, (PartBuilder builder, Dictionary<(int, int, int), int> map) b,
        List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
    {
        if (b.map.TryGetValue(c, out var index)) return index;
        var normal = c.n == 0 ? new Vector3(float.NaN) : normals[c.n - 1];
        var uv = c.t == 0 ? Vector2.Zero : uvs[c.t - 1];
        index = b.builder.AddVertex(positions[c.v - 1], normal, uv);
        b.map[c] = index;
        return index;
    }
}
