using System.Numerics;
using Raylib_cs;
using Color = Cicerone.Engine.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// Draws into the Raylib window, in window pixels with the origin top-left and y downward.
/// Quads go through rlgl with their four corners, so rotated and mirrored quads draw as given
/// (face culling is off for 2D). Texture coordinates: <c>uv</c> is a rectangle of the texture in
/// fractions with its origin at the texture's lower-left and y upward (the UI's convention), so
/// (0, 0, 1, 1) is the whole picture the right way up. Clip rectangles are in window pixels with
/// x, y the top-left corner, like every other coordinate this renderer takes; nested clips intersect.
/// </summary>
public sealed class RaylibRenderer : IScreenshotRenderer, IPictureRenderer, IGlyphsAhead, IDisposable
{
    private readonly RaylibFonts fonts;
    private readonly RaylibLighting lighting = new();
    // The clips in force, innermost last. An array rather than a Stack<Rect>: a generic collection of an
    // engine value type is code ReadyToRun cannot hold, compiled at the first frame.
    private Rect[] clips = new Rect[8];
    private int clipCount;
    private readonly ScreenshotRequests screenshots = new();
    private Material? meshMaterial;
    private bool inFrame;
    private bool drawnInFrame;
    private bool waitingForEvents;
    private bool in3D;
    private readonly Dictionary<object, RenderTexture2D> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Rect> pictureAreas = new(ReferenceEqualityComparer.Instance);
    // While a picture is drawn: its area's top-left corner (drawing lands that much up and left), and
    // the clips pushed before it, which do not apply inside it.
    private Vector2 origin;
    private bool inPicture;
    private int clipsOutside;
    private int pictureDraws;

    private readonly WindowOpening window;

    internal RaylibRenderer(DebugLog log, WindowOpening window)
    {
        fonts = new RaylibFonts(log);
        this.window = window;
    }

    /// <summary>The faces are rasterised as work of the world's hand-back (see <see cref="RaylibFonts.Start"/>).</summary>
    internal RaylibFonts Fonts => fonts;

    public void RasteriseAhead(IReadOnlyCollection<int> codepoints, HandBack handBack) => fonts.RasteriseAhead(codepoints, handBack);

    // Raylib's culling modes (rlgl's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK).
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    /// <summary>Until the window is open (the first screen is built meanwhile), the size asked for.</summary>
    public Vector2 Size => window.Size;

    public long FramesBegun { get; private set; }

    /// <summary>Times a 2D quad or glyph was drawn with another texture than the one before it (each ends a batch), for benchmarks.</summary>
    public long TextureSwitches { get; private set; }
    private uint lastTexture;

    private void Using(uint texture)
    {
        if (texture == 0 || texture == lastTexture) return;
        lastTexture = texture;
        TextureSwitches++;
    }

    public void RequestScreenshot(string path, Action<bool> done) => screenshots.Add(path, done);

    public void BeginFrame(Color clear)
    {
        if (inFrame) EndFrame();
        window.Open();
        RL.BeginDrawing();
        inFrame = true;
        drawnInFrame = false;
        FramesBegun++;
        RL.ClearBackground(ToRl(clear));
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The longest side of a kept picture, in pixels.</summary>
    public const int MaxPictureSide = 4096;

    public int PictureEpoch => fonts.FacesArrived;

    public bool BeginPicture(object owner, Rect area)
    {
        var w = (int)MathF.Ceiling(area.width);
        var h = (int)MathF.Ceiling(area.height);
        if (!inFrame || inPicture || in3D || w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide || !RenderGuard.IsFinite(area)) return false;
        if (!pictures.TryGetValue(owner, out var target) || target.Texture.Width < w || target.Texture.Height < h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            pictures.Remove(owner);
            // A little larger than asked, so a picture that grows by a few pixels keeps its texture.
            target = RL.LoadRenderTexture(Math.Min(MaxPictureSide, w + 64), Math.Min(MaxPictureSide, h + 64));
            if (target.Id == 0 || target.Texture.Id == 0) return false;
            pictures[owner] = target;
        }
        pictureAreas[owner] = area;
        if (clipCount > 0) RL.EndScissorMode();
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blended as on the window, coverage added up: the picture holds colour times coverage,
        // which shown with "one, one minus source alpha" gives what drawing it all directly would have.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        origin = new Vector2(area.x, area.y);
        inPicture = true;
        clipsOutside = clipCount;
        pictureDraws = 0;
        return true;
    }

    public int EndPicture()
    {
        if (!inPicture) return 0;
        clipCount = Math.Min(clipCount, clipsOutside);
        RL.EndScissorMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
        inPicture = false;
        origin = Vector2.Zero;
        lastTexture = 0;
        if (clipCount > 0) ApplyClip(clips[clipCount - 1]);
        return pictureDraws;
    }

    public void DrawPicture(object owner, Rect source, Vector2 offset)
    {
        if (inPicture || !pictures.TryGetValue(owner, out var target) || !pictureAreas.TryGetValue(owner, out var area)) return;
        var tex = target.Texture;
        // Texture rows run bottom up in a drawn-into texture; the picture's top-left is the area's.
        float u0 = (source.xMin - area.x) / tex.Width, u1 = (source.xMax - area.x) / tex.Width;
        float v0 = 1f - (source.yMin - area.y) / tex.Height, v1 = 1f - (source.yMax - area.y) / tex.Height;
        float x0 = source.xMin + offset.X, x1 = source.xMax + offset.X, y0 = source.yMin + offset.Y, y1 = source.yMax + offset.Y;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        drawnInFrame = true;
        Using(tex.Id);
        TexturedQuad(tex.Id, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), u0, v0, u1, v1, new RlColor(255, 255, 255, 255));
        RL.EndBlendMode();
    }

    public void ReleasePicture(object owner)
    {
        if (pictures.Remove(owner, out var target) && target.Id != 0) RL.UnloadRenderTexture(target);
        pictureAreas.Remove(owner);
    }

    // OpenGL's names for the blend factors and equation.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color)
    {
        if (!RenderGuard.IsFinite(tl, tr, br, bl)) return;
        if (inPicture) { tl -= origin; tr -= origin; br -= origin; bl -= origin; pictureDraws++; }
        else if (!drawnInFrame && clipCount == 0 && texture == null && IsBackdrop(tl, tr, br, bl, ToRl(color), Size))
        {
            // A page's opaque backdrop under everything is the frame's clear: a software rasteriser
            // (Mesa's llvmpipe) clears a window for a fraction of what shading a quad over it costs.
            RL.ClearBackground(ToRl(color));
            return;
        }
        else drawnInFrame = true;
        uint id;
        float u0, v0, u1, v1;
        if (texture?.Native is Texture2D tex && tex.Id != 0)
        {
            id = tex.Id;
            // Texture rows run top to bottom; uv's y runs bottom to top.
            u0 = uv.xMin; u1 = uv.xMax;
            v0 = 1f - uv.yMax; v1 = 1f - uv.yMin;
        }
        else
        {
            var shapes = RL.GetShapesTexture();
            var rec = RL.GetShapesTextureRectangle();
            id = shapes.Id;
            u0 = rec.X / shapes.Width; u1 = (rec.X + rec.Width) / shapes.Width;
            v0 = rec.Y / shapes.Height; v1 = (rec.Y + rec.Height) / shapes.Height;
        }
        Using(id);
        TexturedQuad(id, tl, tr, br, bl, u0, v0, u1, v1, ToRl(color));
    }

    /// <summary>A quad of a texture (<paramref name="u0"/>, <paramref name="v0"/>: the texture's top-left, in fractions) in the current batch.</summary>
    internal static void TexturedQuad(uint id, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, RlColor c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A plain quad that would hide the whole window under one opaque colour: an axis-aligned
    /// rectangle over every pixel, whatever the order of its corners (a mirrored page gives them
    /// right to left).
    /// </summary>
    internal static bool IsBackdrop(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, RlColor color, Vector2 window)
    {
        if (color.A != 255) return false;
        var axisAligned = (tl.Y == tr.Y && bl.Y == br.Y && tl.X == bl.X && tr.X == br.X)
                          || (tl.X == tr.X && bl.X == br.X && tl.Y == bl.Y && tr.Y == br.Y);
        if (!axisAligned) return false;
        var (x0, x1) = (MathF.Min(tl.X, br.X), MathF.Max(tl.X, br.X));
        var (y0, y1) = (MathF.Min(tl.Y, br.Y), MathF.Max(tl.Y, br.Y));
        // Every pixel's centre inside: a canvas scaled to the window may miss its edges by a rounding.
        return x0 < 0.5f && y0 < 0.5f && x1 > window.X - 0.5f && y1 > window.Y - 0.5f;
    }

    public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color)
    {
        pixelSize = RenderGuard.GlyphPixels(pixelSize, Size);
        if (pixelSize == 0 || !RenderGuard.IsFinite(baselineOrigin)) return;
        if (inPicture) { baselineOrigin -= origin; pictureDraws++; }
        else drawnInFrame = true;
        Using(fonts.Draw(style, codepoint, baselineOrigin, pixelSize, ToRl(color)));
    }

    public void PushClip(Rect windowRect)
    {
        // A clip that is not finite shows nothing rather than everything.
        if (!RenderGuard.IsFinite(windowRect)) windowRect = default;
        var r = clipCount > (inPicture ? clipsOutside : 0) ? clips[clipCount - 1].Intersect(windowRect) : windowRect;
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount++] = r;
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clipCount == 0) return;
        clipCount--;
        if (clipCount > (inPicture ? clipsOutside : 0)) ApplyClip(clips[clipCount - 1]);
        else RL.EndScissorMode();
    }

    private void ApplyClip(Rect r)
    {
        if (inPicture) r = new Rect(r.x - origin.X, r.y - origin.Y, r.width, r.height);
        // Whole pixels that the rectangle touches; an empty clip draws nothing.
        var x0 = (int)MathF.Floor(r.xMin);
        var y0 = (int)MathF.Floor(r.yMin);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Begin3D(Camera3DState camera)
    {
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfViewY, CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        drawnInFrame = true;
        Rlgl.EnableBackfaceCulling();
        lighting.Begin(camera);
        in3D = true;
    }

    public void DrawLine3D(Vector3 a, Vector3 b, Color color) => RL.DrawLine3D(a, b, ToRl(color));

    public unsafe void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling)
    {
        if (mesh.Native is not RaylibMesh m || m.Unloaded) return;
        // One material for every mesh: only its texture and colour change from draw to draw.
        var material = meshMaterial ??= RL.LoadMaterialDefault();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture?.Native is Texture2D tex && tex.Id != 0 ? tex : DefaultTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(tint);
        // Only a mesh with normals can be shaded; the others (pictures in 3D) show as they are.
        material.Shader = lighting.ShaderFor(mesh.HasNormals);
        switch (culling)
        {
            case MeshCulling.None: Rlgl.DisableBackfaceCulling(); break;
            case MeshCulling.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFaceFront); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFaceBack); break;
        }
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        RL.DrawMesh(m.Mesh, material, Matrix4x4.Transpose(world));
        // Back to what the rest of the 3D scene is drawn with.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
    }

    private static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void End3D()
    {
        if (!in3D) return;
        RL.EndMode3D();
        Rlgl.DisableBackfaceCulling();
        in3D = false;
    }

    /// <summary>
    /// Asked as each frame ends: true lets the window sleep, once the frame is shown, until the next
    /// input or window event instead of drawing the same picture again.
    /// </summary>
    public Func<bool>? WaitForEventsAfterFrame { get; set; }

    /// <summary>
    /// Asked as each frame ends: true when the program ends after it (quit was asked for), so the frame is
    /// shown at once rather than at the frame rate's next tick, which nothing would follow.
    /// </summary>
    public Func<bool>? EndsAfterFrame { get; set; }

    /// <summary>Frames are measured, never paced (<see cref="StartTrace.Frames"/>).</summary>
    public bool Unpaced { get; set; }

    private const int FramesPerSecond = 60;
    private int targetFps = -1;

    /// <summary>A frame waits for the frame rate's next tick, but not the last one.</summary>
    private bool Paced() => !Unpaced && EndsAfterFrame?.Invoke() != true;

    public void EndFrame()
    {
        if (!inFrame) return;
        if (in3D) End3D();
        EndPicture();
        if (clipCount > 0) { clipCount = 0; RL.EndScissorMode(); }
        // The method group is a new delegate each time: only made when a screenshot is waiting.
        if (screenshots.Count > 0) screenshots.SaveAll(SaveScreenshot);
        var wait = WaitForEventsAfterFrame?.Invoke() ?? false;
        if (wait != waitingForEvents)
        {
            if (wait) RL.EnableEventWaiting(); else RL.DisableEventWaiting();
            waitingForEvents = wait;
        }
        var fps = Paced() ? FramesPerSecond : 0;
        if (fps != targetFps) RL.SetTargetFPS(targetFps = fps);
        RL.EndDrawing();
        inFrame = false;
    }

    /// <summary>
    /// Saves the window's back buffer as PNG at once: inside a frame, what is drawn so far; between
    /// frames, whatever the driver left there. <see cref="RequestScreenshot"/> gets the whole next frame.
    /// </summary>
    public unsafe bool SaveScreenshot(string path)
    {
        window.Open();
        if (inFrame) Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width == 0 || image.Height == 0) return false;
            // Encoded in memory so the file is PNG whatever its name, and written with the usual IO errors.
            int size;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = RL.ExportImageToMemory(image, type, &size);
            if (data == null || size <= 0) return false;
            try { File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size)); }
            finally { RL.MemFree(data); }
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    internal static RlColor ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        fonts.Dispose();
        lighting.Dispose();
        foreach (var target in pictures.Values) RL.UnloadRenderTexture(target);
        pictures.Clear();
        pictureAreas.Clear();
        // The default material's shader and texture belong to Raylib; only its map array is ours.
        if (meshMaterial is { } material) unsafe { RL.MemFree(material.Maps); }
        meshMaterial = null;
    }
}
