using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Panorama;

/// <summary>
/// The sphere an equirectangular picture is drawn on: yaw 0 (+z) is the middle of the picture, yaw
/// grows to the right (+x), the top row is straight up. Faces wind counter-clockwise seen from inside
/// (the engine's axes are left-handed), so the viewer at the centre sees their fronts and back faces
/// can be culled.
/// </summary>
public static class PanoramaSphere
{
    public const int Segments = 64;
    public const int Rings = 32;

    public static MeshHandle? Create(IAssetLoader assets, float radius)
    {
        var positions = new Vector3[(Segments + 1) * (Rings + 1)];
        var uvs = new Vector2[positions.Length];
        for (var ring = 0; ring <= Rings; ring++)
        {
            var v = ring / (float)Rings;
            var pitch = MathF.PI / 2 - v * MathF.PI;
            for (var s = 0; s <= Segments; s++)
            {
                var u = s / (float)Segments;
                var yaw = (u - 0.5f) * 2 * MathF.PI;
                var k = ring * (Segments + 1) + s;
                positions[k] = radius * new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
                uvs[k] = new Vector2(u, v);
            }
        }
        var indices = new int[Segments * Rings * 6];
        var n = 0;
        for (var ring = 0; ring < Rings; ring++)
            for (var s = 0; s < Segments; s++)
            {
                // The ring below, then the one above: around, then up.
                int a = (ring + 1) * (Segments + 1) + s, b = a + 1, d = ring * (Segments + 1) + s, c = d + 1;
                indices[n++] = a; indices[n++] = b; indices[n++] = c;
                indices[n++] = a; indices[n++] = c; indices[n++] = d;
            }
        return assets.CreateMesh(positions, uvs, indices);
    }
}
