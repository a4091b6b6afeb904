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
    private readonly DebugLog log;

    public RaylibFonts(DebugLog log) => this.log = log;

    private sealed class Slot
    {
        public Font Font;
        /// <summary>Raylib places a glyph's top this far below the pen's top at the base size.</summary>
        public float Ascent;
        /// <summary>Raylib sizes a font by ascent minus descent; the engine by the em. This is the first over the second.</summary>
        public float HeightPerEm;
        public HashSet<int> Covered = new();
    }

    /// <summary>Draws one glyph of em size <paramref name="emPixels"/> with its pen on the baseline.</summary>
    public void Draw(FontStyle style, int codepoint, Vector2 baseline, float emPixels, RlColor color)
    {
        if (emPixels <= 0 || IsBlank(codepoint)) return;
        var slot = Get(style);
        if (slot == null || !slot.Covered.Contains(codepoint))
        {
            var regular = style == FontStyle.Regular ? slot : Get(FontStyle.Regular);
            if (regular != null && regular.Covered.Contains(codepoint)) slot = regular;
        }
        if (slot == null) return;
        var size = emPixels * slot.HeightPerEm;
        var scale = size / BaseSize;
        Raylib_cs.Raylib.DrawTextCodepoint(slot.Font, codepoint, new Vector2(baseline.X, baseline.Y - slot.Ascent * scale), size, color);
    }

    private static bool IsBlank(int cp) => cp <= 0x20 || cp == 0xA0 || (cp >= 0x2000 && cp <= 0x200F) || cp == 0x202F || cp == 0x205F || cp == 0x3000;

    private Slot? Get(FontStyle style)
    {
        var i = (int)style;
        if (tried[i]) return slots[i];
        tried[i] = true;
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
            unsafe { StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap); }
            // Raylib truncates the scaled ascent to whole pixels when it lays out the atlas; so do we.
            slot.Ascent = (int)(ascent * StbTrueType.stbtt_ScaleForPixelHeight(info, BaseSize));
            slot.HeightPerEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f) / StbTrueType.stbtt_ScaleForPixelHeight(info, 1f);

            var codepoints = wanted.ToArray();
            slot.Font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (slot.Font.Texture.Id == 0 || slot.Font.GlyphCount == 0) { log.Error($"Font not loaded: {path}"); return null; }
            Raylib_cs.Raylib.SetTextureFilter(slot.Font.Texture, TextureFilter.Bilinear);
            return slots[i] = slot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font not readable: {path}: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } s) Raylib_cs.Raylib.UnloadFont(s.Font);
            slots[i] = null;
        }
    }
}
