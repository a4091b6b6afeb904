namespace Cicerone.Engine;

/// <summary>
/// What one model of a guide may cost. Set far above a real photogrammetry scan (2,000,000 triangles,
/// 8192² base-colour textures) and far below what would freeze or exhaust the kiosk.
/// </summary>
public static class ModelLimits
{
    /// <summary>
    /// Bytes of all the files one model reads together: 512 MiB. Each file is also within its kind's
    /// limit (<see cref="GuideFile.MaxBytes"/>: a model file or buffer 512 MiB, a picture 64 MiB, an MTL 4 MiB).
    /// </summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Triangles of one model, all meshes and polygons counted after splitting into triangles.</summary>
    public const int MaxTriangles = 4_000_000;

    /// <summary>Vertices of one model as drawn (and positions, texture coordinates and normals an OBJ file lists).</summary>
    public const int MaxVertices = 8_000_000;

    /// <summary>Corners of one OBJ polygon.</summary>
    public const int MaxPolygonCorners = 256;

    /// <summary>Materials of one model (all its material libraries together).</summary>
    public const int MaxMaterials = 256;

    /// <summary>Bytes of one line of an OBJ or MTL file.</summary>
    public const int MaxLineBytes = 8192;

    /// <summary>Characters of one number in an OBJ or MTL file.</summary>
    public const int MaxNumberChars = 64;

    /// <summary>Nodes of a glTF scene walked (instances of meshes included).</summary>
    public const int MaxNodes = 10_000;

    /// <summary>Pixels of one texture (width × height, from its header): 8192 × 8192, as for any picture.</summary>
    public const long MaxTexturePixels = 8192L * 8192;

    /// <summary>
    /// Pixel bytes of all textures of one model once decoded: 512 MiB (two 8192² textures). Textures past
    /// it, or larger than the window's graphics can hold, are halved until they fit, with one log line.
    /// </summary>
    public const long MaxTextureBytes = 512L << 20;
}
