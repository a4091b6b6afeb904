using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using StbTrueTypeSharp;
using RlColor = Raylib_cs.Color;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The four DejaVu styles, drawn from glyphs rasterised at <see cref="BaseSize"/> pixels and scaled with
/// bilinear filtering. A face is read (its file, its metrics, which code points it has) as work of the
/// world's hand-back from the start; a glyph is rasterised the first time it is drawn, as Raylib's own
/// font loading rasterises it, and placed in a glyph atlas with the same padding, so text looks as a
/// Raylib font of the whole range would, without rasterising ~1,500 glyphs a face before the first
/// frame. Only code points of the guide's languages are drawn; one a style lacks (Arabic in the oblique
/// face, say) is drawn with the regular face instead of a missing-glyph box.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    public const int BaseSize = 64;

    /// <summary>Glyphs rasterised ahead of their first drawing at most, the four styles together; the rest are rasterised as first drawn.</summary>
    public const int MaxGlyphsAhead = 4_000;

    /// <summary>Glyphs rasterised ahead that one frame places in the atlas (each an upload of a few kilobytes).</summary>
    private const int PlacedAFrame = 16;

    private static readonly (int first, int last)[] Ranges =
    {
        (0x0020, 0x007E), // Basic Latin
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x0180, 0x024F), // Latin Extended-B
        (0x0400, 0x04FF), // Cyrillic
        (0x0600, 0x06FF), // Arabic
        (0x2000, 0x206F), // General Punctuation
        (0x20A0, 0x20CF), // Currency Symbols
        (0x2100, 0x214F), // Letterlike Symbols (№, ™)
        (0x2190, 0x21FF), // Arrows
        (0x25A0, 0x25FF), // Geometric Shapes (play and pause marks)
        (0xFB50, 0xFDFF), // Arabic Presentation Forms-A
        (0xFE70, 0xFEFF), // Arabic Presentation Forms-B
    };

    /// <summary>Around each glyph in the atlas, transparent: what Raylib's font loading leaves, so bilinear sampling at a glyph's edge sees the same.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A code point a face lacks is drawn as this glyph of it, as a Raylib font draws one.</summary>
    private const int Missing = '?';

    private readonly Face?[] faces = new Face?[4];
    private readonly DebugLog log;
    private readonly GlyphAtlas atlas = new();
    private readonly ManualResetEventSlim regularRead = new(false);
    private bool started;

    public RaylibFonts(DebugLog log) => this.log = log;

    /// <summary>
    /// Starts reading all four faces as work registered with the world: the file, the metrics and which
    /// code points the face has (no glyph yet). Until a face is handed back the world is not idle, and
    /// its hand-back wakes the window; meanwhile text of that style is drawn with the regular face.
    /// </summary>
    public void Start(HandBack handBack)
    {
        if (started) return;
        started = true;
        for (var i = 0; i < faces.Length; i++)
        {
            var index = i;
            var style = (FontStyle)i;
            handBack.Run($"reading the {style} font face", () =>
            {
                try { return Face.Read(style, log); }
                finally { if (style == FontStyle.Regular) regularRead.Set(); }
            }, face => { faces[index] = face; FacesArrived++; });
        }
    }

    /// <summary>Faces handed back so far: text drawn before one came may look different now.</summary>
    public int FacesArrived { get; private set; }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until the regular face is read; the host calls it before
    /// the first frame, so the first page shows its text. Reading a face takes milliseconds, and
    /// overlaps the first screen's building.
    /// </summary>
    public void WaitForRegular(TimeSpan limit)
    {
        if (started) regularRead.Wait(limit);
    }

    /// <summary>Draws one glyph of em size <paramref name="emPixels"/> with its pen on the baseline; the texture it drew from, 0 when nothing drew.</summary>
    public uint Draw(FontStyle style, int codepoint, Vector2 baseline, float emPixels, RlColor color)
    {
        if (emPixels <= 0 || IsBlank(codepoint)) return 0;
        var face = faces[(int)style];
        if (face == null || !face.Covers(codepoint))
        {
            var regular = faces[(int)FontStyle.Regular];
            if (regular != null && regular.Covers(codepoint)) face = regular;
        }
        if (face == null) return 0;
        var glyph = face.Glyph(face.Covers(codepoint) ? codepoint : Missing, atlas, log);
        if (glyph.Texture == 0) return 0;
        var size = emPixels * face.HeightPerEm;
        var scale = size / BaseSize;
        // Where Raylib's DrawTextCodepoint puts the glyph: the pen at the face's ascent above the baseline,
        // the glyph's offsets and its padding scaled alike.
        var x = baseline.X + (glyph.OffsetX - GlyphPadding) * scale;
        var y = baseline.Y - face.Ascent * scale + (glyph.OffsetY - GlyphPadding) * scale;
        var w = (glyph.Width + 2 * GlyphPadding) * scale;
        var h = (glyph.Height + 2 * GlyphPadding) * scale;
        var page = (float)glyph.PageSize;
        float u0 = (glyph.X - GlyphPadding) / page, v0 = (glyph.Y - GlyphPadding) / page;
        float u1 = (glyph.X + glyph.Width + GlyphPadding) / page, v1 = (glyph.Y + glyph.Height + GlyphPadding) / page;
        RaylibRenderer.TexturedQuad(glyph.Texture, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h),
            u0, v0, u1, v1, color);
        return glyph.Texture;
    }

    /// <summary>
    /// Rasterises the glyphs of these code points in every style that has them (at most
    /// <see cref="MaxGlyphsAhead"/>) on the calling thread, then has the frame loop place them in the
    /// atlas a few a frame, each batch when no other work is waiting there, so a page drawn later finds
    /// its glyphs uploaded. Meant for a worker, once the first page has settled; nothing waits for it.
    /// </summary>
    public void RasteriseAhead(IReadOnlyCollection<int> codepoints, HandBack handBack)
    {
        var ready = new List<(Face Face, int Codepoint, Raster? Raster)>();
        for (var i = 0; i < faces.Length && ready.Count < MaxGlyphsAhead; i++)
        {
            var face = Volatile.Read(ref faces[i]);
            if (face == null) continue;
            foreach (var cp in codepoints)
            {
                if (ready.Count >= MaxGlyphsAhead) break;
                if (!IsBlank(cp) && face.Covers(cp)) ready.Add((face, cp, face.Rasterise(cp)));
            }
        }
        var placed = new SemaphoreSlim(0);
        for (var from = 0; from < ready.Count; from += PlacedAFrame)
        {
            // A page being built or loading (pictures, tiles) goes first; after 2 s the glyphs go anyway.
            for (var waited = 0; handBack.IsBusy && waited < 200; waited++) Thread.Sleep(10);
            var first = from;
            handBack.Post(() =>
            {
                try
                {
                    for (var k = first; k < Math.Min(first + PlacedAFrame, ready.Count); k++)
                        ready[k].Face.PlaceAhead(ready[k].Codepoint, ready[k].Raster, atlas, log);
                }
                finally { placed.Release(); }
            });
            // One batch a frame: the next is handed over once this one is placed (or the frame loop has ended).
            if (!placed.Wait(TimeSpan.FromSeconds(2))) return;
        }
        StartTrace.Mark($"{ready.Count} glyphs rasterised ahead and placed");
    }

    private static bool IsBlank(int cp) => cp <= 0x20 || cp == 0xA0 || (cp >= 0x2000 && cp <= 0x200F) || cp == 0x202F || cp == 0x205F || cp == 0x3000;

    /// <summary>
    /// A glyph's place: its atlas page and rectangle there (without the padding), and Raylib's offsets from
    /// the pen. A class, so the glyph table is a dictionary ReadyToRun code already holds (one of a value
    /// type would be compiled at the first frame).
    /// </summary>
    private sealed class Placed(uint texture, int pageSize, int x, int y, int width, int height, int offsetX, int offsetY)
    {
        public readonly uint Texture = texture;
        public readonly int PageSize = pageSize, X = x, Y = y, Width = width, Height = height, OffsetX = offsetX, OffsetY = offsetY;

        /// <summary>A glyph with nothing to draw, or none that found room.</summary>
        public static readonly Placed Nothing = new(0, 1, 0, 0, 0, 0, 0, 0);
    }

    /// <summary>A glyph's coverage (one byte a pixel) and Raylib's offsets from the pen, rasterised at the base size.</summary>
    private sealed class Raster(byte[] coverage, int width, int height, int offsetX, int offsetY)
    {
        public readonly byte[] Coverage = coverage;
        public readonly int Width = width, Height = height, OffsetX = offsetX, OffsetY = offsetY;
    }

    /// <summary>One face: its file's bytes (for the rasteriser), its metrics, what it covers, and its glyphs drawn so far.</summary>
    private sealed unsafe class Face
    {
        private readonly byte[] data;
        private readonly HashSet<int> covered;
        private readonly Dictionary<int, Placed> glyphs = new();

        private Face(byte[] data, HashSet<int> covered, float ascent, float heightPerEm)
        {
            this.data = data;
            this.covered = covered;
            Ascent = ascent;
            HeightPerEm = heightPerEm;
        }

        /// <summary>Raylib places a glyph's top this far below the pen's top at the base size.</summary>
        public float Ascent { get; }

        /// <summary>Raylib sizes a font by ascent minus descent; the engine by the em. This is the first over the second.</summary>
        public float HeightPerEm { get; }

        public bool Covers(int codepoint) => covered.Contains(codepoint);

        /// <summary>The face's file read, and its metrics and code points found; any thread. Null (said in the log) when it cannot be.</summary>
        public static Face? Read(FontStyle style, DebugLog log)
        {
            var path = FontFiles.PathFor(style);
            if (path == null) { log.Error($"No font file for {style}: text will not be drawn."); return null; }
            try
            {
                // Pinned: the rasteriser reads it in place at every glyph.
                var bytes = File.ReadAllBytes(path);
                var data = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
                bytes.CopyTo(data, 0);
                var info = StbTrueType.CreateFont(data, 0);
                if (info == null) { log.Error($"Font not readable: {path}"); return null; }
                var covered = new HashSet<int>();
                foreach (var (first, last) in Ranges)
                    for (var cp = first; cp <= last; cp++)
                        if (StbTrueType.stbtt_FindGlyphIndex(info, cp) != 0) covered.Add(cp);
                if (covered.Count == 0) { log.Error($"Font not loaded: {path}"); return null; }
                int ascent, descent, gap;
                StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
                // Raylib truncates the scaled ascent to whole pixels when it lays out a font; so do we.
                var scaledAscent = (int)(ascent * StbTrueType.stbtt_ScaleForPixelHeight(info, BaseSize));
                var heightPerEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f) / StbTrueType.stbtt_ScaleForPixelHeight(info, 1f);
                return new Face(data, covered, scaledAscent, heightPerEm);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Font not readable: {path}: {e.Message}");
                return null;
            }
        }

        /// <summary>The glyph, rasterised and placed the first time it is asked for. Main thread (it uploads).</summary>
        public Placed Glyph(int codepoint, GlyphAtlas atlas, DebugLog log)
        {
            if (glyphs.TryGetValue(codepoint, out var placed)) return placed;
            StartTrace.GlyphPlacedWhenDrawn();
            // A glyph with nothing to draw (or no room) is remembered too, and not rasterised again.
            return glyphs[codepoint] = Place(Rasterise(codepoint), atlas, log);
        }

        /// <summary>A glyph rasterised ahead, placed unless it was drawn (and so placed) meanwhile. Main thread.</summary>
        public void PlaceAhead(int codepoint, Raster? raster, GlyphAtlas atlas, DebugLog log)
        {
            if (!glyphs.ContainsKey(codepoint)) glyphs[codepoint] = Place(raster, atlas, log);
        }

        private static Placed Place(Raster? raster, GlyphAtlas atlas, DebugLog log) =>
            raster != null && atlas.Place(raster.Width, raster.Height, raster.Coverage, log, out var texture, out var pageSize, out var x, out var y)
                ? new Placed(texture, pageSize, x, y, raster.Width, raster.Height, raster.OffsetX, raster.OffsetY)
                : Placed.Nothing;

        /// <summary>The glyph rasterised as Raylib's font loading does; null when it has no pixels. Any thread (the face's bytes are only read).</summary>
        public Raster? Rasterise(int codepoint)
        {
            var cp = codepoint;
            GlyphInfo* info;
            fixed (byte* d = data) info = Raylib_cs.Raylib.LoadFontData(d, data.Length, BaseSize, &cp, 1, FontType.Default);
            if (info == null) return null;
            try
            {
                var image = info->Image;
                if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
                var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                return new Raster(coverage, image.Width, image.Height, info->OffsetX, info->OffsetY);
            }
            finally { Raylib_cs.Raylib.UnloadFontData(info, 1); }
        }
    }

    /// <summary>
    /// Pages of texture that glyphs are placed on as they are first drawn, in shelves, each with its
    /// padding around it. A texel is white with the glyph's coverage as alpha: what a Raylib font atlas
    /// (grey and alpha) samples as, in the driver's own format, so an upload is a copy (a grey-and-alpha
    /// one cost a software driver about 100 µs a glyph in conversion).
    /// </summary>
    private sealed class GlyphAtlas : IDisposable
    {
        private const int PageSize = 1024;

        /// <summary>
        /// Written around each glyph: its padding, and one texel more, the farthest bilinear sampling reaches
        /// past a glyph's padded rectangle. The rest of a page is never sampled, so a page is made without
        /// pixels (clearing a megabyte page cost the first frame milliseconds).
        /// </summary>
        private const int Margin = GlyphPadding + 1;

        private readonly ShelfPacker packer = new(PageSize);
        private uint[] pages = new uint[4];
        private int pageCount;
        private bool failed;
        private byte[] pixels = Array.Empty<byte>();

        /// <summary>Uploads a glyph's coverage (one byte a pixel) and says where: its page texture and place; false when no page can be made.</summary>
        public unsafe bool Place(int width, int height, ReadOnlySpan<byte> coverage, DebugLog log, out uint texture, out int size, out int x, out int y)
        {
            texture = 0;
            size = 1;
            x = y = 0;
            int boxW = width + 2 * Margin, boxH = height + 2 * Margin;
            if (failed) return false;
            var place = packer.Place(boxW, boxH);
            // A page the driver would not make: no glyph is placed from then on (said once).
            if (place.BeginsPage && !NewPage(place.PageSize, log)) return false;
            var (left, top) = (place.X, place.Y);
            x = left + Margin;
            y = top + Margin;

            // Transparent white around the glyph, as around every glyph of a Raylib font atlas; its coverage as alpha.
            // Plain loops over a pointer: generic span helpers over uint are code ReadyToRun does not hold.
            const uint TransparentWhite = 0x00FFFFFFu;
            var texels = boxW * boxH;
            if (pixels.Length < texels * 4) pixels = new byte[Math.Max(texels * 4, 96 * 96 * 4)];
            texture = pages[place.Page];
            size = place.PageSize;
            fixed (byte* p = pixels)
            {
                var box = (uint*)p;
                for (var i = 0; i < texels; i++) box[i] = TransparentWhite;
                for (var row = 0; row < height; row++)
                {
                    var line = box + (row + Margin) * boxW + Margin;
                    var from = row * width;
                    for (var i = 0; i < width; i++) line[i] = TransparentWhite | ((uint)coverage[from + i] << 24);
                }
                Rlgl.UpdateTexture(texture, left, top, boxW, boxH, PixelFormat.UncompressedR8G8B8A8, p);
            }
            return true;
        }

        private unsafe bool NewPage(int size, DebugLog log)
        {
            var id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                failed = true;
                log.Warning($"Glyph atlas of {size}x{size} not made: text is missing glyphs");
                return false;
            }
            var texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (pageCount == pages.Length) Array.Resize(ref pages, pages.Length * 2);
            pages[pageCount++] = id;
            return true;
        }

        public void Dispose()
        {
            for (var i = 0; i < pageCount; i++) Rlgl.UnloadTexture(pages[i]);
            pageCount = 0;
        }
    }

    public void Dispose() => atlas.Dispose();
}
