using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Cicerone.Engine;

/// <summary>
/// Reads glTF 2.0 (.gltf with its buffers and pictures, or one .glb) through SharpGLTF, a managed reader
/// that checks the document against its buffers. Every file the document names is handed to it by our
/// own callback, found inside the guide and read with a cap; data: addresses it decodes itself, within
/// the document's own size. The default scene's triangles are taken with their node placements, each
/// primitive's base colour (factor and picture) as its material.
/// </summary>
internal static class GltfReader
{
    /// <summary>The model in <paramref name="bytes"/>, the contents of <paramref name="file"/>; names inside it are found through <paramref name="files"/>.</summary>
    public static ModelData Read(GuideFile file, byte[] bytes, ModelFiles files)
    {
        var name = Path.GetFileName(file.Path);
        ModelRoot root;
        try
        {
            var context = ReadContext.Create(uri => new ArraySegment<byte>(ReadNamed(file, uri, files)));
            context.Validation = ValidationMode.Strict;
            using var stream = new MemoryStream(bytes, writable: false);
            root = context.ReadSchema2(stream);
        }
        catch (ModelRefused) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // SharpGLTF reports what it refuses (a buffer longer than its file, a broken reference) by throwing.
            throw new ModelRefused($"{LogText.Quote(name)}: not a readable glTF model: {FirstLine(e)}");
        }

        var notes = new List<string>();
        var materials = new List<ModelMaterial> { new("", Color.White) };
        var materialIndex = new Dictionary<Material, int>();
        var budget = new ModelBudget();
        var parts = new List<ModelPart>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new ModelRefused($"{LogText.Quote(name)}: no scene");
        var nodes = 0;
        var stack = new Stack<SharpGLTF.Schema2.Node>(scene.VisualChildren);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (++nodes > ModelLimits.MaxNodes) throw new ModelRefused($"{LogText.Quote(name)}: more than {ModelLimits.MaxNodes} nodes");
            foreach (var child in node.VisualChildren) stack.Push(child);
            if (node.Mesh == null) continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
                AddPrimitive(primitive, world, MaterialOf(primitive.Material, materials, materialIndex, notes, name), budget, parts, name);
        }
        if (parts.Count == 0) throw new ModelRefused($"{LogText.Quote(name)}: no triangles");
        return new ModelData(parts, materials, notes);
    }

    private static byte[] ReadNamed(GuideFile file, string uri, ModelFiles files)
    {
        string decoded;
        try { decoded = Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { throw new ModelRefused($"file name \"{LogText.Quote(uri)}\" is not a readable address"); }
        if (decoded.Contains("://", StringComparison.Ordinal)) throw new ModelRefused($"\"{LogText.Quote(uri)}\" is not a file inside the guide");
        // Buffers and pictures alike: the model's own limit, as SharpGLTF does not say which it asks for.
        return files.Read(files.Find(file, decoded, FileKind.Model, "file"), "file");
    }

    private static void AddPrimitive(MeshPrimitive primitive, Matrix4x4 world, int material, ModelBudget budget, List<ModelPart> parts, string name)
    {
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) return;
        var positionAccessor = primitive.GetVertexAccessor("POSITION");
        if (positionAccessor == null) return;
        var positions = positionAccessor.AsVector3Array();
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
        var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
        var count = positions.Count;
        if (count > ModelLimits.MaxVertices) throw new ModelRefused($"{LogText.Quote(name)}: more than {ModelLimits.MaxVertices} vertices");
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        // A mirroring placement turns the faces inside out; their corners are swapped back.
        var mirrored = world.GetDeterminant() < 0;

        var builder = new PartBuilder(material, budget, parts);
        var map = new int[count];
        var stamp = new int[count];
        var generation = 1;
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                throw new ModelRefused($"{LogText.Quote(name)}: a triangle index outside the {count} vertices");
            if (builder.BeginTriangle()) generation++;
            var ia = Vertex(a);
            var ib = Vertex(b);
            var ic = Vertex(c);
            if (mirrored) builder.AddTriangle(ia, ic, ib);
            else builder.AddTriangle(ia, ib, ic);
        }
        builder.Flush();

        int Vertex(int i)
        {
            if (stamp[i] == generation) return map[i];
            var p = Vector3.Transform(positions[i], world);
            var n = normals == null ? new Vector3(float.NaN) : Vector3.TransformNormal(normals[i], normalMatrix);
            if (normals != null) n = n.LengthSquared() > 0 && float.IsFinite(n.X + n.Y + n.Z) ? Vector3.Normalize(n) : new Vector3(float.NaN);
            var uv = uvs == null ? Vector2.Zero : uvs[i];
            if (!float.IsFinite(p.X + p.Y + p.Z)) throw new ModelRefused($"{LogText.Quote(name)}: a vertex position is not a finite number");
            if (!float.IsFinite(uv.X + uv.Y)) uv = Vector2.Zero;
            stamp[i] = generation;
            return map[i] = builder.AddVertex(p, n, uv);
        }
    }

    private static int MaterialOf(Material? material, List<ModelMaterial> materials, Dictionary<Material, int> index, List<string> notes, string name)
    {
        if (material == null) return 0;
        if (index.TryGetValue(material, out var known)) return known;
        if (materials.Count > ModelLimits.MaxMaterials) throw new ModelRefused($"{LogText.Quote(name)}: more than {ModelLimits.MaxMaterials} materials", wholeModel: true);
        var channel = material.FindChannel("BaseColor") ?? material.FindChannel("Diffuse");
        var colour = channel?.Color ?? Vector4.One;
        var m = new ModelMaterial(material.Name ?? "", new Color(Math.Clamp(colour.X, 0, 1), Math.Clamp(colour.Y, 0, 1), Math.Clamp(colour.Z, 0, 1), Math.Clamp(colour.W, 0, 1)));
        if (channel?.Texture?.PrimaryImage is { } image)
        {
            m.TextureName = image.Name ?? $"image {image.LogicalIndex}";
            var content = image.Content.Content;
            if (content.IsEmpty) notes.Add($"{LogText.Quote(name)}: picture \"{LogText.Quote(m.TextureName)}\" has no data; drawn without it");
            else m.TextureBytes = content;
        }
        index[material] = materials.Count;
        materials.Add(m);
        return materials.Count - 1;
    }

    private static string FirstLine(Exception e)
    {
        var message = e.Message;
        // SharpGLTF adds the model's generator and a pointer to the validator after its own reason.
        var advice = message.IndexOf("Model generated by", StringComparison.Ordinal);
        if (advice > 0) message = message[..advice];
        var end = message.IndexOfAny(new[] { '\r', '\n' });
        return LogText.Quote((end < 0 ? message : message[..end]).Trim(), 200);
    }
}
