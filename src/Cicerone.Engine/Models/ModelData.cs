using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A model read from a guide file, in managed memory: meshes small enough for one draw each, their
/// materials, and the model's bounds, in the file's own space (right-handed, +z toward the viewer).
/// </summary>
public sealed class ModelData
{
    public ModelData(IReadOnlyList<ModelPart> parts, IReadOnlyList<ModelMaterial> materials, IReadOnlyList<string> notes)
    {
        Parts = parts;
        Materials = materials;
        Notes = notes;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var p in parts)
            foreach (var v in p.Positions)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        BoundsMin = parts.Count == 0 ? Vector3.Zero : min;
        BoundsMax = parts.Count == 0 ? Vector3.Zero : max;
    }

    public IReadOnlyList<ModelPart> Parts { get; }
    public IReadOnlyList<ModelMaterial> Materials { get; }

    /// <summary>What was left out or changed while reading (a texture not found, a picture made smaller), one line each.</summary>
    public IReadOnlyList<string> Notes { get; }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int TriangleCount => Parts.Sum(p => p.Indices.Length / 3);
}

/// <summary>
/// One mesh of a model: at most <see cref="MeshHandle.MaxVertices"/> vertices, each with a normal and a
/// texture coordinate ((0, 0) the picture's top-left), three indices per triangle, and its material.
/// </summary>
public sealed record ModelPart(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices, int Material);

/// <summary>A model's material: its base colour, and the encoded bytes of its base-colour picture if it has one.</summary>
public sealed class ModelMaterial
{
    public ModelMaterial(string name, Color baseColor)
    {
        Name = name;
        BaseColor = baseColor;
    }

    public string Name { get; }
    public Color BaseColor { get; set; }

    /// <summary>The picture's name as the model gives it, for messages.</summary>
    public string? TextureName { get; set; }

    /// <summary>The picture file or embedded image, still encoded (PNG, JPEG); null without one.</summary>
    public ReadOnlyMemory<byte>? TextureBytes { get; set; }
}
