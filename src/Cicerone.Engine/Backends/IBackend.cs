using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Everything the engine asks of the platform, kept small: draw, load assets, poll input, play sound.
/// Two implementations: the Raylib window and the headless host.
/// </summary>
public interface IBackend
{
    IRenderer Renderer { get; }
    IAssetLoader Assets { get; }
    IInputSource Input { get; }
    IAudioBackend Audio { get; }
    IVideoBackend Video { get; }
}

/// <summary>Drawing in window pixels, origin top-left, y downward.</summary>
public interface IRenderer
{
    /// <summary>Window size in pixels.</summary>
    Vector2 Size { get; }

    void BeginFrame(Color clear);

    /// <summary>A textured (or plain, when <paramref name="texture"/> is null) quad; corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color);

    /// <summary>
    /// One glyph with its pen position on the baseline. <paramref name="pixelSize"/> is the em size in
    /// pixels (the em square's height), the size <see cref="FontLibrary"/> measures with; a renderer that
    /// sizes fonts by ascent minus descent multiplies it by <see cref="FontFace.PixelHeightPerEm"/>.
    /// </summary>
    void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color);

    /// <summary>Restricts drawing to a rectangle (nested clips intersect).</summary>
    void PushClip(Rect windowRect);
    void PopClip();

    void Begin3D(Camera3DState camera);

    /// <summary>
    /// A triangle mesh made by <see cref="IAssetLoader.CreateMesh"/>, textured (white when
    /// <paramref name="texture"/> is null) and tinted, placed by <paramref name="world"/>. A mesh made
    /// with normals is shaded by the pass's light (see <see cref="Camera3DState"/>); one without is not.
    /// </summary>
    void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling);
    void DrawLine3D(Vector3 a, Vector3 b, Color color);
    void End3D();

    void EndFrame();

    /// <summary>Saves what the last frame showed as PNG; false when this renderer cannot.</summary>
    bool SaveScreenshot(string path);
}

public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>Which faces of a mesh are left out. Front faces wind counter-clockwise as seen.</summary>
public enum MeshCulling
{
    None,
    Back,
    /// <summary>Only the inward faces show: a sphere seen from inside.</summary>
    Front,
}

/// <summary>The 3D pass's camera, and the light models are shaded by (none when <see cref="LightDirection"/> is zero).</summary>
public readonly record struct Camera3DState(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewY)
{
    /// <summary>Where the light shines, in the renderer's space; zero: models are drawn unshaded.</summary>
    public Vector3 LightDirection { get; init; }
    public Color LightColor { get; init; }
    /// <summary>The share of a model's colour kept where the light does not reach.</summary>
    public float Ambient { get; init; }
}

/// <summary>Loads asset files into back-end handles. Paths are already checked to lie in the guide folder.</summary>
public interface IAssetLoader
{
    /// <summary>
    /// A texture of a guide picture, decoded by the managed decoder (no native picture loader sees guide
    /// bytes), at most <paramref name="maxPixels"/> (checked from its header first); null with
    /// <paramref name="error"/> when it does not decode. Main thread only.
    /// </summary>
    TextureHandle? LoadTexture(GuideFile picture, long maxPixels, out string? error);
    void Unload(TextureHandle texture);

    /// <summary>The widest and tallest texture the graphics can hold, in pixels; main thread only.</summary>
    int MaxTextureSize { get; }

    /// <summary>A texture from RGBA pixels, rows from the top (<c>width * height * 4</c> bytes); main thread only.</summary>
    TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces all pixels of a texture made by <see cref="CreateTexture"/> (same size), in one upload; main thread only.</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    /// <summary>A texture of that size whose pixels follow in bands (<see cref="UpdateTextureRows"/>); main thread only.</summary>
    TextureHandle? CreateBlankTexture(int width, int height);

    /// <summary>
    /// Replaces whole rows of a texture made from pixels, from <paramref name="firstRow"/> on (rows from
    /// the top, <c>width * 4</c> bytes each), so a large picture goes up over several frames; main thread only.
    /// </summary>
    void UpdateTextureRows(TextureHandle texture, int firstRow, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Decodes encoded picture bytes; null with <paramref name="error"/> for bad data or a picture over
    /// <paramref name="maxPixels"/> (checked from its header, before decoding). Any thread: no GPU work.
    /// </summary>
    RgbaImage? DecodeImage(ReadOnlySpan<byte> encoded, long maxPixels, out string? error);

    /// <summary>
    /// A triangle mesh, uploaded once: one texture coordinate per position ((0, 0) the picture's
    /// top-left), three indices per triangle, and either no normals or one per position (the mesh is
    /// then lit). Null when the data does not make a mesh; main thread only.
    /// </summary>
    MeshHandle? CreateMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default);
    void Unload(MeshHandle mesh);
}

public sealed class TextureHandle
{
    public TextureHandle(int width, int height, object? native) { Width = width; Height = height; Native = native; }
    public int Width { get; }
    public int Height { get; }
    public object? Native { get; }

    /// <summary>Throws unless <paramref name="length"/> bytes are exactly one RGBA picture of that size: a caller's mistake, not bad content.</summary>
    public static void CheckRgba(int width, int height, long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {length}.", "rgba");
    }

    /// <summary>Throws unless the bytes are whole rows of the texture from <paramref name="firstRow"/> on; the number of rows.</summary>
    public static int CheckRows(TextureHandle texture, int firstRow, int length)
    {
        var row = (long)texture.Width * 4;
        if (length % row != 0 || firstRow < 0 || firstRow + length / row > texture.Height)
            throw new ArgumentException($"{length} bytes are not whole rows of {texture.Width}x{texture.Height} RGBA from row {firstRow}.", "rgba");
        return (int)(length / row);
    }
}

public sealed class MeshHandle
{
    /// <summary>
    /// Vertices one mesh may have: the window back end indexes them with 16 bits. A bigger surface
    /// is drawn as several meshes.
    /// </summary>
    public const int MaxVertices = 65535;

    public MeshHandle(object? native, int vertexCount, int triangleCount, bool hasNormals = false)
    {
        Native = native;
        VertexCount = vertexCount;
        TriangleCount = triangleCount;
        HasNormals = hasNormals;
    }

    public object? Native { get; }
    public int VertexCount { get; }
    public int TriangleCount { get; }

    /// <summary>Made with normals: shaded by the light of the 3D pass.</summary>
    public bool HasNormals { get; }

    /// <summary>Why the data makes no mesh, or null when it does; both back ends ask this before creating one.</summary>
    public static string? Check(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default)
    {
        if (positions.IsEmpty) return "no vertices";
        if (positions.Length > MaxVertices) return $"{positions.Length} vertices, more than {MaxVertices}";
        if (uvs.Length != positions.Length) return $"{uvs.Length} texture coordinates for {positions.Length} vertices";
        if (!normals.IsEmpty && normals.Length != positions.Length) return $"{normals.Length} normals for {positions.Length} vertices";
        if (indices.IsEmpty || indices.Length % 3 != 0) return $"{indices.Length} indices do not make whole triangles";
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) return $"index {i} outside the {positions.Length} vertices";
        return null;
    }
}

/// <summary>Raw input of one frame, as the device reports it.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's input state.</summary>
    void Poll(InputState state, World world);
}

public interface IAudioBackend
{
    /// <summary>False when no sound device opened: audio then keeps time silently.</summary>
    bool HasDevice { get; }
    /// <summary>A playable clip of a sound file already checked (see <see cref="SoundFile"/>), or null.</summary>
    AudioClipHandle? LoadClip(SoundFile sound);
    void Unload(AudioClipHandle clip);
    IAudioVoice CreateVoice();
}

public sealed class AudioClipHandle
{
    public AudioClipHandle(float lengthSeconds, object? native) { Length = lengthSeconds; Native = native; }
    public float Length { get; }
    public object? Native { get; }
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClipHandle clip, float fromSeconds);
    void Pause();
    void Resume();
    void Stop();
    void Seek(float seconds);
    /// <summary>Called every frame; returns the playback time as the device reports it, or null to keep the engine's own count.</summary>
    float? Update();
    float Volume { set; }
}

public interface IVideoBackend
{
    /// <summary>
    /// Opens a film from a file or a network address, with an optional caption file (.srt or .vtt) the
    /// back end draws into the frames; null when this platform cannot play films. Frames become
    /// textures of <paramref name="textures"/> (the world's back end); what the back end's own threads
    /// learn (the first frame, the end, a failure) comes back through <paramref name="handBack"/>.
    /// </summary>
    IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack);
}

/// <summary>A film being decoded into frames the renderer can draw.</summary>
public interface IVideoStream : IDisposable
{
    bool IsPrepared { get; }
    bool Failed { get; }
    long FrameCount { get; }
    double FrameRate { get; }
    double Time { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    /// <summary>The current frame as a texture, or null before the first one.</summary>
    TextureHandle? CurrentFrame { get; }
    void Update();

    /// <summary>
    /// True while the stream wakes the frame loop itself (<see cref="HandBack.Wake"/>) whenever a new
    /// frame is ready, so a playing film asks for a frame per picture and none in between; false (the
    /// default): frames keep coming for as long as it plays.
    /// </summary>
    bool WakesForNewFrames => false;
}
