using System.Numerics;
using Raylib_cs;
using StbTrueTypeSharp;
using RlColor = Raylib_cs.Color;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The four DejaVu styles as Raylib fonts, rasterised once at <see cref="BaseSize"/> pixels and scaled
/// with bilinear filtering. Each style is loaded on first use with the code points the guide's languages
/// need that the file really has; a code point a style lacks (Arabic in the oblique face, say) is drawn
/// with the regular face instead of a missing-glyph box.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    public const int BaseSize = 64;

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

    private readonly Slot?[] slots = new Slot?[4];
    private readonly bool[] tried = new bool[4];
    private readonly Prepared?[] ready = new Prepared?[4];
    private readonly bool[] handedBack = new bool[4];
    private readonly DebugLog log;
    private readonly ManualResetEventSlim regularRasterised = new(false);
    private bool started;

    public RaylibFonts(DebugLog log) => this.log = log;

    /// <summary>
    /// Starts rasterising all four faces as work registered with the world at once: the frame that first
    /// shows a face (the start, a page with italics) then only uploads its atlas instead of rasterising
    /// ~1,500 glyphs. Until a face is handed back the world is not idle, and its hand-back wakes the window.
    /// </summary>
    public void Start(HandBack handBack)
    {
        if (started) return;
        started = true;
        for (var i = 0; i < ready.Length; i++)
        {
            var index = i;
            var style = (FontStyle)i;
            handBack.Run($"rasterising the {style} font face", () =>
            {
                try { return Prepare(style, log); }
                finally { if (style == FontStyle.Regular) regularRasterised.Set(); }
            }, p => { ready[index] = p; handedBack[index] = true; });
        }
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until the regular face is rasterised; the host calls it
    /// before the first frame. Its hand-back then reaches that frame, so the first page shows its text:
    /// a first frame without text would be worse than this short wait, which overlaps the first screen's
    /// building and happens before the frame loop proper, never inside a frame.
    /// </summary>
    public void WaitForRegular(TimeSpan limit)
    {
        if (started) regularRasterised.Wait(limit);
    }

    private sealed class Slot
    {
        public Font Font;
        /// <summary>Raylib places a glyph's top this far below the pen's top at the base size.</summary>
        public float Ascent;
        /// <summary>Raylib sizes a font by ascent minus descent; the engine by the em. This is the first over the second.</summary>
        public float HeightPerEm;
        public HashSet<int> Covered = new();
    }

    /// <summary>A face rasterised into an atlas picture in memory, waiting for its upload.</summary>
    private sealed unsafe class Prepared
    {
        public required Slot Slot;
        public required string Path;
        public Raylib_cs.Image Atlas;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
    }

    /// <summary>Uploads the faces handed back since the last frame (one a frame), so drawing never waits for one; true when one went up.</summary>
    public bool UploadReady()
    {
        for (var i = 0; i < ready.Length; i++)
        {
            if (tried[i] || !handedBack[i]) continue;
            Get((FontStyle)i);
            return true;
        }
        return false;
    }

    /// <summary>Draws one glyph of em size <paramref name="emPixels"/> with its pen on the baseline; the texture it drew from, 0 when nothing drew.</summary>
    public uint Draw(FontStyle style, int codepoint, Vector2 baseline, float emPixels, RlColor color)
    {
        if (emPixels <= 0 || IsBlank(codepoint)) return 0;
        var slot = Get(style);
        if (slot == null || !slot.Covered.Contains(codepoint))
        {
            var regular = style == FontStyle.Regular ? slot : Get(FontStyle.Regular);
            if (regular != null && regular.Covered.Contains(codepoint)) slot = regular;
        }
        if (slot == null) return 0;
        var size = emPixels * slot.HeightPerEm;
        var scale = size / BaseSize;
        Raylib_cs.Raylib.DrawTextCodepoint(slot.Font, codepoint, new Vector2(baseline.X, baseline.Y - slot.Ascent * scale), size, color);
        return slot.Font.Texture.Id;
    }

    private static bool IsBlank(int cp) => cp <= 0x20 || cp == 0xA0 || (cp >= 0x2000 && cp <= 0x200F) || cp == 0x202F || cp == 0x205F || cp == 0x3000;

    private Slot? Get(FontStyle style)
    {
        var i = (int)style;
        if (tried[i]) return slots[i];
        // Not handed back yet: drawn with the regular face (or not at all) until it is.
        if (!handedBack[i]) return null;
        tried[i] = true;
        var prepared = ready[i];
        ready[i] = null;
        if (prepared == null) return null;
        return slots[i] = Upload(prepared);
    }

    /// <summary>
    /// Reads a face and rasterises the code points it has at <see cref="BaseSize"/>, as Raylib's own font
    /// loading does, short of the upload: no graphics context is needed, so any thread may run it.
    /// </summary>
    private static unsafe Prepared? Prepare(FontStyle style, DebugLog log)
    {
        var path = FontFiles.PathFor(style);
        if (path == null) { log.Error($"No font file for {style}: text will not be drawn."); return null; }
        try
        {
            var data = File.ReadAllBytes(path);
            var info = StbTrueType.CreateFont(data, 0);
            if (info == null) { log.Error($"Font not readable: {path}"); return null; }
            var slot = new Slot();
            var wanted = new List<int>();
            foreach (var (first, last) in Ranges)
                for (var cp = first; cp <= last; cp++)
                    if (StbTrueType.stbtt_FindGlyphIndex(info, cp) != 0) { wanted.Add(cp); slot.Covered.Add(cp); }
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            // Raylib truncates the scaled ascent to whole pixels when it lays out the atlas; so do we.
            slot.Ascent = (int)(ascent * StbTrueType.stbtt_ScaleForPixelHeight(info, BaseSize));
            slot.HeightPerEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f) / StbTrueType.stbtt_ScaleForPixelHeight(info, 1f);

            var codepoints = wanted.ToArray();
            var prepared = new Prepared { Slot = slot, Path = path, Count = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                prepared.Glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (prepared.Glyphs == null) { log.Error($"Font not loaded: {path}"); return null; }
            Rectangle* recs = null;
            // Padding 4 and the default packing: what Raylib's font loading uses, so glyphs sit as they always did.
            prepared.Atlas = Raylib_cs.Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            prepared.Recs = recs;
            return prepared;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font not readable: {path}: {e.Message}");
            return null;
        }
    }

    private const int GlyphPadding = 4;

    /// <summary>Makes the Raylib font of a rasterised face: the atlas goes up, each glyph keeps its piece of it. Main thread.</summary>
    private unsafe Slot? Upload(Prepared p)
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(p.Atlas),
        };
        for (var i = 0; i < p.Count; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(p.Atlas, font.Recs[i]);
        }
        Raylib_cs.Raylib.UnloadImage(p.Atlas);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Error($"Font not loaded: {p.Path}");
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        p.Slot.Font = font;
        return p.Slot;
    }

    public unsafe void Dispose()
    {
        // A face never shown is freed as rasterised: its glyphs, their places and the atlas picture.
        // A face still rasterising when the window closes is never handed back; the process frees it.
        for (var i = 0; i < ready.Length; i++)
        {
            if (tried[i]) continue;
            tried[i] = true;
            if (ready[i] is not { } p) continue;
            ready[i] = null;
            Raylib_cs.Raylib.UnloadFontData(p.Glyphs, p.Count);
            Raylib_cs.Raylib.MemFree(p.Recs);
            Raylib_cs.Raylib.UnloadImage(p.Atlas);
        }
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } s) Raylib_cs.Raylib.UnloadFont(s.Font);
            slots[i] = null;
        }
    }
}
