using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Collects the triangles of one material into parts of at most <see cref="MeshHandle.MaxVertices"/>
/// vertices (the window back end indexes with 16 bits), and counts them against the model's limits.
/// A vertex given without a normal gets the smooth normal of the part's triangles around it.
/// </summary>
internal sealed class PartBuilder
{
    private readonly int material;
    private readonly ModelBudget budget;
    private readonly List<ModelPart> done;
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private bool missingNormals;

    public PartBuilder(int material, ModelBudget budget, List<ModelPart> done)
    {
        this.material = material;
        this.budget = budget;
        this.done = done;
    }

    /// <summary>Vertices in the current part.</summary>
    public int Count => positions.Count;

    /// <summary>
    /// Makes room for a triangle of up to three new vertices; true when that began a new part, so the
    /// caller's map from its own vertex numbers to this part's is void.
    /// </summary>
    public bool BeginTriangle()
    {
        budget.AddTriangle();
        if (positions.Count + 3 <= MeshHandle.MaxVertices) return false;
        Flush();
        return true;
    }

    /// <summary>A vertex of the current part; a NaN normal asks for one to be worked out.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        budget.AddVertex();
        if (float.IsNaN(normal.X)) missingNormals = true;
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Ends the current part (nothing when it has no triangles).</summary>
    public void Flush()
    {
        if (indices.Count > 0)
        {
            var n = normals.ToArray();
            var p = positions.ToArray();
            var ix = indices.ToArray();
            if (missingNormals) FillNormals(p, n, ix);
            done.Add(new ModelPart(p, n, uvs.ToArray(), ix, material));
        }
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
        missingNormals = false;
    }

    /// <summary>Area-weighted face normals summed at each vertex that has none (counter-clockwise is the front).</summary>
    internal static void FillNormals(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        var sum = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sum[a] += face;
            sum[b] += face;
            sum[c] += face;
        }
        for (var v = 0; v < normals.Length; v++)
        {
            if (!float.IsNaN(normals[v].X)) continue;
            var length = sum[v].Length();
            normals[v] = length > 0 && float.IsFinite(length) ? sum[v] / length : Vector3.UnitY;
        }
    }
}

/// <summary>The vertices and triangles a model has used so far, against <see cref="ModelLimits"/>.</summary>
internal sealed class ModelBudget
{
    private long vertices;
    private long triangles;

    public void AddVertex()
    {
        if (++vertices > ModelLimits.MaxVertices) throw new ModelRefused($"more than {ModelLimits.MaxVertices} vertices");
    }

    public void AddTriangle()
    {
        if (++triangles > ModelLimits.MaxTriangles) throw new ModelRefused($"more than {ModelLimits.MaxTriangles} triangles");
    }
}
