using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A model made ready to draw: its meshes on the back end's run-time mesh path, each with its
/// picture and colour, and its bounds in the file's own space.
/// </summary>
public sealed class ModelHandle
{
    public ModelHandle(IReadOnlyList<ModelMesh> meshes, Vector3 boundsMin, Vector3 boundsMax)
    {
        Meshes = meshes;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    public IReadOnlyList<ModelMesh> Meshes { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
}

/// <summary>One mesh of a model with its material: drawn with <paramref name="Texture"/> (white when null) times <paramref name="Color"/>.</summary>
public readonly record struct ModelMesh(MeshHandle Mesh, TextureHandle? Texture, Color Color);
