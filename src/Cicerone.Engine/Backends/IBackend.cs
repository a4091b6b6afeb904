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
    void DrawModel(ModelHandle model, Matrix4x4 world, Color tint);
    void DrawLine3D(Vector3 a, Vector3 b, Color color);
    void End3D();

    void EndFrame();

    /// <summary>Saves what the last frame showed as PNG; false when this renderer cannot.</summary>
    bool SaveScreenshot(string path);
}

public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

public readonly record struct Camera3DState(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewY);

/// <summary>Loads asset files into back-end handles. Paths are already checked to lie in the guide folder.</summary>
public interface IAssetLoader
{
    TextureHandle? LoadTexture(string fullPath);
    void Unload(TextureHandle texture);
    ModelHandle? LoadModel(string fullPath);
    void Unload(ModelHandle model);
}

public sealed class TextureHandle
{
    public TextureHandle(int width, int height, object? native) { Width = width; Height = height; Native = native; }
    public int Width { get; }
    public int Height { get; }
    public object? Native { get; }
}

public sealed class ModelHandle
{
    public ModelHandle(object? native, Vector3 boundsMin, Vector3 boundsMax) { Native = native; BoundsMin = boundsMin; BoundsMax = boundsMax; }
    public object? Native { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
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
    AudioClipHandle? LoadClip(string fullPath);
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
    /// back end draws into the frames; null when this platform cannot play films.
    /// </summary>
    IVideoStream? Open(string fileOrAddress, string? captionFile = null);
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
}
