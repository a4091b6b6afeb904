using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// The back end of tests and of a windowless run: a fixed-size "window", images measured but not drawn,
/// input injected by the caller, and audio that keeps time without a device.
/// </summary>
public sealed class HeadlessBackend : IBackend, IRenderer, IAssetLoader
{
    /// <param name="video">The films' back end, handed in once; none plays no films.</param>
    public HeadlessBackend(int width = 540, int height = 960, IVideoBackend? video = null)
    {
        Size = new Vector2(width, height);
        Audio = new SilentAudio();
        Video = video ?? new NoVideo();
    }

    public IRenderer Renderer => this;
    public IAssetLoader Assets => this;
    public IInputSource Input => Injector;

    /// <summary>All the input there is headless: what the caller injects, by the injector's rules.</summary>
    public InputInjector Injector { get; } = new();
    public IAudioBackend Audio { get; }
    public IVideoBackend Video { get; }

    public Vector2 Size { get; set; }

    /// <summary>Draw calls of the last frame, for tests that look at what would be drawn.</summary>
    public int QuadsDrawn { get; private set; }
    public int GlyphsDrawn { get; private set; }
    public int MeshesDrawn { get; private set; }

    // ---- input ----

    /// <summary>Queues one frame of input on <see cref="Injector"/>; frames without queued input leave the pointer as it was.</summary>
    public void Enqueue(RawInput frame) => Injector.Enqueue(frame);

    // ---- drawing: counted, not rasterised ----

    public void BeginFrame(Color clear) { QuadsDrawn = 0; GlyphsDrawn = 0; MeshesDrawn = 0; }
    public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color) => QuadsDrawn++;
    public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color) => GlyphsDrawn++;
    public void PushClip(Rect windowRect) { }
    public void PopClip() { }
    public void Begin3D(Camera3DState camera) { }
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) { }
    public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) => MeshesDrawn++;
    public void End3D() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;

    // ---- assets: pictures have their sizes, read from the file headers, and no pixels ----

    public TextureHandle? LoadTexture(GuideFile picture, long maxPixels, out string? error) =>
        ImageHeader.ReadSize(picture, maxPixels, out error) is { } size ? new TextureHandle(size.width, size.height, null) : null;

    public void Unload(TextureHandle texture) => made.Remove(texture);

    /// <summary>As the window's software graphics report it, so models are made the same size in both.</summary>
    public int MaxTextureSize { get; set; } = 16384;

    // ---- pictures that are not files: kept as pixels, so software screenshots can show them ----

    // What was made and not yet unloaded, so tests can see that a screen gives back what it made.
    private readonly HashSet<object> made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures made from pixels and meshes that are still loaded.</summary>
    public int MadeAndLoaded => made.Count;

    public TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        TextureHandle.CheckRgba(width, height, rgba.Length);
        var texture = new TextureHandle(width, height, new PixelTexture(rgba.ToArray()));
        made.Add(texture);
        return texture;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (texture.Native is not PixelTexture pixels) throw new ArgumentException("Not a texture made from pixels.", nameof(texture));
        TextureHandle.CheckRgba(texture.Width, texture.Height, rgba.Length);
        rgba.CopyTo(pixels.Rgba);
    }

    public TextureHandle? CreateBlankTexture(int width, int height)
    {
        TextureHandle.CheckRgba(width, height, (long)width * height * 4);
        var texture = new TextureHandle(width, height, new PixelTexture(new byte[(long)width * height * 4]));
        made.Add(texture);
        return texture;
    }

    public void UpdateTextureRows(TextureHandle texture, int firstRow, ReadOnlySpan<byte> rgba)
    {
        if (texture.Native is not PixelTexture pixels) throw new ArgumentException("Not a texture made from pixels.", nameof(texture));
        TextureHandle.CheckRows(texture, firstRow, rgba.Length);
        rgba.CopyTo(pixels.Rgba.AsSpan(firstRow * texture.Width * 4));
    }

    public RgbaImage? DecodeImage(ReadOnlySpan<byte> encoded, long maxPixels, out string? error) =>
        ImageDecoder.Decode(encoded, maxPixels, out error);

    public MeshHandle? CreateMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default)
    {
        if (MeshHandle.Check(positions, uvs, indices, normals) != null) return null;
        var mesh = new MeshHandle(null, positions.Length, indices.Length / 3, !normals.IsEmpty);
        made.Add(mesh);
        return mesh;
    }

    public void Unload(MeshHandle mesh) => made.Remove(mesh);
}

/// <summary>The pixels of a headless texture made from pixels (RGBA, rows from the top).</summary>
internal sealed class PixelTexture
{
    public PixelTexture(byte[] rgba) => Rgba = rgba;
    public byte[] Rgba { get; }
}
