using System.Numerics;

namespace Cicerone.Engine;

/// <summary>A flat picture in 3D: the rectangle a camera at the origin, looking along +z, sees face on.</summary>
public static class QuadMesh
{
    /// <summary>
    /// A rectangle of half-size <paramref name="halfWidth"/> × <paramref name="halfHeight"/> at depth
    /// <paramref name="depth"/>, the picture upright; <paramref name="uLeft"/> and <paramref name="uRight"/>
    /// are the texture's columns at its left and right edges (the same value stretches one column).
    /// </summary>
    public static MeshHandle? Create(IAssetLoader assets, float halfWidth, float halfHeight, float depth, float uLeft = 0f, float uRight = 1f)
    {
        Span<Vector3> positions = stackalloc Vector3[]
        {
            new(-halfWidth, halfHeight, depth), new(halfWidth, halfHeight, depth),
            new(halfWidth, -halfHeight, depth), new(-halfWidth, -halfHeight, depth),
        };
        Span<Vector2> uvs = stackalloc Vector2[] { new(uLeft, 0), new(uRight, 0), new(uRight, 1), new(uLeft, 1) };
        Span<int> indices = stackalloc int[] { 0, 3, 2, 0, 2, 1 };
        return assets.CreateMesh(positions, uvs, indices);
    }
}
