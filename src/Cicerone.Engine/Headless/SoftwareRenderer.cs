using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using StbTrueTypeSharp;

namespace Cicerone.Engine;

/// <summary>
/// A renderer for headless runs that can still save screenshots. It passes every call on to the
/// headless back end (which counts them) and keeps the frame's draw list; only when a screenshot is
/// asked for is that list painted, in software, into a picture of the window's size. Plain quads and
/// text are painted as the window would (text from the same DejaVu files, sized by the em and placed
/// on its baseline);
/// pictures loaded from files have no pixels headless, so their quads show as grey boxes in their tint,
/// while textures made from pixels are painted from those pixels; 3D is left out (meshes are counted).
/// Coordinates are the renderer's: window pixels, origin top-left, y downward.
/// </summary>
public sealed class SoftwareRenderer : IScreenshotRenderer
{
    private static readonly Color PictureGrey = new(0.62f, 0.62f, 0.62f, 1f);

    private readonly HeadlessBackend inner;
    private readonly List<Command> commands = new();
    private readonly Stack<Rect> clips = new();
    private readonly Dictionary<(FontStyle, int, int), GlyphBitmap?> glyphs = new();
    private readonly StbTrueType.stbtt_fontinfo?[] fonts = new StbTrueType.stbtt_fontinfo?[4];
    private readonly bool[] fontTried = new bool[4];
    private readonly ScreenshotRequests screenshots = new();
    private Color clear = Color.Black;
    private bool inFrame;

    public SoftwareRenderer(HeadlessBackend inner) => this.inner = inner;

    public Vector2 Size => inner.Size;

    private enum Kind { Quad, Glyph }

    private readonly record struct Command(Kind Kind, Vector2 A, Vector2 B, Vector2 C, Vector2 D, Color Color, Rect? Clip, FontStyle Style, int Codepoint, float PixelSize, TextureHandle? Texture = null, Rect Uv = default);

    private sealed record GlyphBitmap(int Width, int Height, int XOff, int YOff, byte[] Alpha);

    public long FramesBegun { get; private set; }

    public void RequestScreenshot(string path, Action<bool> done) => screenshots.Add(path, done);

    public void BeginFrame(Color clearColor)
    {
        inner.BeginFrame(clearColor);
        FramesBegun++;
        inFrame = true;
        clear = clearColor;
        commands.Clear();
        clips.Clear();
    }

    public void DrawQuad(TextureHandle? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color)
    {
        if (!RenderGuard.IsFinite(tl, tr, br, bl)) return;
        inner.DrawQuad(texture, tl, tr, br, bl, uv, color);
        var pixels = texture?.Native is PixelTexture ? texture : null;
        var fill = texture == null || pixels != null ? color : PictureGrey.Multiply(color);
        commands.Add(new Command(Kind.Quad, tl, tr, br, bl, fill, CurrentClip, default, 0, 0, pixels, uv));
    }

    public void DrawGlyph(FontStyle style, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color)
    {
        pixelSize = RenderGuard.GlyphPixels(pixelSize, Size);
        if (pixelSize == 0 || !RenderGuard.IsFinite(baselineOrigin)) return;
        inner.DrawGlyph(style, codepoint, baselineOrigin, pixelSize, color);
        commands.Add(new Command(Kind.Glyph, baselineOrigin, default, default, default, color, CurrentClip, style, codepoint, pixelSize));
    }

    private Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    public void PushClip(Rect windowRect)
    {
        // A clip that is not finite shows nothing rather than everything.
        if (!RenderGuard.IsFinite(windowRect)) windowRect = default;
        inner.PushClip(windowRect);
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(windowRect) : windowRect);
    }

    public void PopClip()
    {
        inner.PopClip();
        if (clips.Count > 0) clips.Pop();
    }

    public void Begin3D(Camera3DState camera) => inner.Begin3D(camera);
    public void DrawLine3D(Vector3 a, Vector3 b, Color color) => inner.DrawLine3D(a, b, color);
    public void DrawMesh(MeshHandle mesh, TextureHandle? texture, Matrix4x4 world, Color tint, MeshCulling culling) =>
        inner.DrawMesh(mesh, texture, world, tint, culling);
    public void End3D() => inner.End3D();
    public void EndFrame()
    {
        // Checked here: handing over the method makes a new delegate, which a frame without a request must not pay for.
        if (inFrame && screenshots.Count > 0) screenshots.SaveAll(SaveScreenshot);
        inFrame = false;
        inner.EndFrame();
    }

    /// <summary>Paints the frame drawn so far and writes it as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var w = Math.Max(1, (int)Size.X);
        var h = Math.Max(1, (int)Size.Y);
        var pixels = Paint(w, h);
        File.WriteAllBytes(path, EncodePng(w, h, pixels));
        return true;
    }

    // ---------- painting ----------

    /// <summary>The frame as RGBA bytes, rows from the top.</summary>
    public byte[] Paint(int w, int h)
    {
        var px = new float[w * h * 3];
        for (var i = 0; i < w * h; i++) { px[i * 3] = clear.r; px[i * 3 + 1] = clear.g; px[i * 3 + 2] = clear.b; }
        foreach (var c in commands)
        {
            var bounds = new Rect(0, 0, w, h);
            if (c.Clip is { } clip) bounds = bounds.Intersect(clip);
            if (bounds.width <= 0 || bounds.height <= 0) continue;
            if (c.Kind == Kind.Quad) FillQuad(px, w, bounds, c);
            else PaintGlyph(px, w, bounds, c);
        }
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = ToByte(px[i * 3]);
            rgba[i * 4 + 1] = ToByte(px[i * 3 + 1]);
            rgba[i * 4 + 2] = ToByte(px[i * 3 + 2]);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Blend(float[] px, int i, Color c, float coverage)
    {
        var a = Math.Clamp(c.a * coverage, 0f, 1f);
        if (a <= 0) return;
        px[i] += (c.r - px[i]) * a;
        px[i + 1] += (c.g - px[i + 1]) * a;
        px[i + 2] += (c.b - px[i + 2]) * a;
    }

    /// <summary>Fills the pixels whose centres lie inside the quad (either winding).</summary>
    private static void FillQuad(float[] px, int w, Rect bounds, Command q)
    {
        Span<Vector2> p = stackalloc Vector2[] { q.A, q.B, q.C, q.D };
        float x0 = p[0].X, x1 = x0, y0 = p[0].Y, y1 = y0;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X); y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y); }
        var ix0 = Math.Max((int)MathF.Floor(MathF.Max(x0, bounds.xMin)), 0);
        var ix1 = Math.Min((int)MathF.Ceiling(MathF.Min(x1, bounds.xMax)), (int)bounds.xMax);
        var iy0 = Math.Max((int)MathF.Floor(MathF.Max(y0, bounds.yMin)), 0);
        var iy1 = Math.Min((int)MathF.Ceiling(MathF.Min(y1, bounds.yMax)), (int)bounds.yMax);
        var area = Cross(p[1] - p[0], p[2] - p[0]) + Cross(p[2] - p[0], p[3] - p[0]);
        if (MathF.Abs(area) < 1e-6f) return;
        var sign = MathF.Sign(area);
        var texel = q.Texture != null ? new TexelLookup(q) : default;
        for (var y = iy0; y < iy1; y++)
        {
            for (var x = ix0; x < ix1; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                var inside = true;
                for (var e = 0; e < 4 && inside; e++)
                {
                    var a = p[e];
                    var b = p[(e + 1) & 3];
                    if (Cross(b - a, c - a) * sign < 0) inside = false;
                }
                if (!inside) continue;
                Blend(px, (y * w + x) * 3, q.Texture != null ? texel.At(c).Multiply(q.Color) : q.Color, 1f);
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The texel under a window point of a quad drawn with a pixel texture, nearest texel. The quad is
    /// taken as the parallelogram on its top-left, top-right and bottom-left corners, which every UI
    /// quad (moved, scaled, rotated, mirrored) is.
    /// </summary>
    private readonly struct TexelLookup
    {
        private readonly Vector2 origin, across, down;
        private readonly float det;
        private readonly Rect uv;
        private readonly TextureHandle texture;
        private readonly byte[] rgba;

        public TexelLookup(in Command q)
        {
            texture = q.Texture!;
            rgba = ((PixelTexture)texture.Native!).Rgba;
            uv = q.Uv;
            origin = q.A;
            across = q.B - q.A;
            down = q.D - q.A;
            det = Cross(across, down);
        }

        public Color At(Vector2 p)
        {
            if (MathF.Abs(det) < 1e-9f) return Color.Clear;
            var d = p - origin;
            var s = Cross(d, down) / det;   // 0 at the left edge, 1 at the right
            var t = Cross(across, d) / det; // 0 at the top edge, 1 at the bottom
            // uv's y runs bottom to top, the texture's rows top to bottom.
            var u = uv.xMin + s * uv.width;
            var v = uv.yMax - t * uv.height;
            var tx = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
            var ty = Math.Clamp((int)((1f - v) * texture.Height), 0, texture.Height - 1);
            var i = (ty * texture.Width + tx) * 4;
            return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
        }
    }

    private void PaintGlyph(float[] px, int w, Rect bounds, Command g)
    {
        var bmp = Glyph(g.Style, g.Codepoint, g.PixelSize);
        if (bmp == null) return;
        var left = (int)MathF.Round(g.A.X) + bmp.XOff;
        var top = (int)MathF.Round(g.A.Y) + bmp.YOff;
        for (var y = 0; y < bmp.Height; y++)
        {
            var py = top + y;
            if (py < bounds.yMin || py >= bounds.yMax) continue;
            for (var x = 0; x < bmp.Width; x++)
            {
                var pxX = left + x;
                if (pxX < bounds.xMin || pxX >= bounds.xMax) continue;
                var cov = bmp.Alpha[y * bmp.Width + x];
                if (cov != 0) Blend(px, (py * w + pxX) * 3, g.Color, cov / 255f);
            }
        }
    }

    private GlyphBitmap? Glyph(FontStyle style, int codepoint, float pixelSize)
    {
        var size = (int)MathF.Round(pixelSize * 4); // quarter-pixel em sizes share a bitmap
        if (size <= 0) return null;
        if (glyphs.TryGetValue((style, codepoint, size), out var cached)) return cached;
        var font = Font(style);
        // A face without the code point falls back to the regular face, as the window does.
        if (font != null && StbTrueType.stbtt_FindGlyphIndex(font, codepoint) == 0 && style != FontStyle.Regular) font = Font(FontStyle.Regular);
        GlyphBitmap? made = null;
        if (font != null && StbTrueType.stbtt_FindGlyphIndex(font, codepoint) != 0)
        {
            var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(font, size / 4f);
            unsafe
            {
                int gw, gh, xoff, yoff;
                var data = StbTrueType.stbtt_GetCodepointBitmap(font, scale, scale, codepoint, &gw, &gh, &xoff, &yoff);
                if (data != null)
                {
                    var alpha = new ReadOnlySpan<byte>(data, gw * gh).ToArray();
                    StbTrueType.stbtt_FreeBitmap(data, null);
                    made = new GlyphBitmap(gw, gh, xoff, yoff, alpha);
                }
            }
        }
        glyphs[(style, codepoint, size)] = made;
        return made;
    }

    private StbTrueType.stbtt_fontinfo? Font(FontStyle style)
    {
        var i = (int)style;
        if (fontTried[i]) return fonts[i];
        fontTried[i] = true;
        var path = FontFiles.PathFor(style);
        if (path == null) return null;
        try { return fonts[i] = StbTrueType.CreateFont(File.ReadAllBytes(path), 0); }
        catch (IOException) { return null; }
    }

    // ---------- PNG ----------

    /// <summary>8-bit RGBA, not interlaced, every row unfiltered.</summary>
    public static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (var y = 0; y < h; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * w * 4, w * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = Crc32(head[4..], data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
