using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Cicerone.Engine;

/// <summary>
/// The four faces of the UI font, each read once on first use. Measuring (layout, headless runs) and
/// drawing both take their numbers from here, so a text measured without a window places its glyphs
/// exactly where the window draws them.
/// </summary>
public sealed class FontLibrary
{
    private readonly Lazy<FontFace>[] faces = new Lazy<FontFace>[4];
    private volatile DebugLog? log;

    /// <summary>The faces of <see cref="FontFiles"/>.</summary>
    public static FontLibrary Default { get; } = new(FontFiles.PathFor);

    public FontLibrary(Func<FontStyle, string?> pathFor)
    {
        for (var i = 0; i < faces.Length; i++)
        {
            var style = (FontStyle)i;
            faces[i] = new Lazy<FontFace>(() => FontFace.Load(style, pathFor(style), log), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public FontFace GetFace(FontStyle style) => faces[(int)style & 3].Value;

    /// <summary>
    /// Finds and reads the four faces on the thread pool, so the first text measured finds its face
    /// ready instead of asking fontconfig and reading the file on the spot; a face still being read
    /// when it is first asked for is waited for. A face that does not read is logged to
    /// <paramref name="warnings"/> (thread-safe), not to whichever world is current on the frame loop.
    /// </summary>
    public void LoadInBackground(DebugLog warnings)
    {
        log = warnings;
        foreach (var face in faces)
            if (!face.IsValueCreated) Task.Run(() => _ = face.Value);
    }
}

/// <summary>
/// Metrics of one font face. Sizes are em sizes: a glyph of size 40 has an em square 40 units high,
/// in whatever unit the caller measures (canvas reference units for layout, pixels for drawing).
/// Lookups take no lock: the frame loop asks from one thread, and worlds on other threads (tests in
/// parallel) share the faces, so the caches are filled without locking and a value found twice at
/// once is simply the same value stored twice.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo? info;
    // The first 256 codepoints, each (glyph + 1) << 32 | advance in one word so that a reader never
    // sees half an entry; 0 while not looked up yet.
    private readonly long[] latin = new long[256];
    private readonly ConcurrentDictionary<int, long> others = new();
    private readonly ConcurrentDictionary<long, int> kerning = new();
    // Texts come from strangers: past these sizes a lookup is answered from the font itself, uncached.
    public const int MaxCachedCodepoints = 16_384;
    public const int MaxCachedKerningPairs = 65_536;
    private int othersCount, kerningCount;

    /// <summary>Code points beyond the first 256, and kerning pairs, remembered so far.</summary>
    public int CachedCodepoints => Volatile.Read(ref othersCount);
    public int CachedKerningPairs => Volatile.Read(ref kerningCount);
    private readonly int fallbackAdvance;

    private FontFace(FontStyle style, string? path, StbTrueType.stbtt_fontinfo? info)
    {
        Style = style;
        Path = path;
        this.info = info;
        if (info != null)
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
            AscentUnits = a; DescentUnits = d; LineGapUnits = g;
            UnitsPerEm = (int)MathF.Round(1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f));
        }
        else
        {
            // No font file on this machine: plain proportions keep layout usable and deterministic.
            UnitsPerEm = 1000; AscentUnits = 800; DescentUnits = -200; LineGapUnits = 0;
            fallbackAdvance = (style & FontStyle.Bold) != 0 ? 600 : 550;
        }
    }

    internal static FontFace Load(FontStyle style, string? path, DebugLog? log)
    {
        if (path == null || !File.Exists(path)) return new FontFace(style, null, null);
        try
        {
            var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
            return new FontFace(style, path, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Any thread: the library's own log, never the current world's.
            (log ?? DebugLog.Fallback).Warning($"Font not readable: {path}: {e.Message}");
            return new FontFace(style, null, null);
        }
    }

    public FontStyle Style { get; }

    /// <summary>The font file, or null when none was found and fallback metrics are used.</summary>
    public string? Path { get; }

    public int UnitsPerEm { get; }
    public int AscentUnits { get; }
    /// <summary>Below the baseline: negative, as fonts store it.</summary>
    public int DescentUnits { get; }
    public int LineGapUnits { get; }

    public float Ascent(float size) => AscentUnits * size / UnitsPerEm;

    /// <summary>Negative: how far glyphs reach below the baseline.</summary>
    public float Descent(float size) => DescentUnits * size / UnitsPerEm;

    public float LineHeight(float size) => (AscentUnits - DescentUnits + LineGapUnits) * size / UnitsPerEm;

    /// <summary>Ascent minus descent per em: converts an em size to the "pixel height" some renderers size fonts by.</summary>
    public float PixelHeightPerEm => (float)(AscentUnits - DescentUnits) / UnitsPerEm;

    /// <summary>The glyph a codepoint maps to (0 when the face lacks it).</summary>
    public int GlyphIndex(int codepoint) => Glyph(Lookup(codepoint));

    /// <summary>How far the pen moves after the glyph.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(Lookup(codepoint)) * size / UnitsPerEm;

    /// <summary>Extra pen movement between two neighbouring glyphs (usually negative or zero).</summary>
    public float Kerning(int left, int right, float size) =>
        info == null ? 0 : KerningUnits(Glyph(Lookup(left)), Glyph(Lookup(right))) * size / UnitsPerEm;

    /// <summary>Width of a plain one-line string: advances plus kerning.</summary>
    public float Measure(ReadOnlySpan<char> s, float size)
    {
        // Summed glyph by glyph as the text layout sums them, so both agree to the last bit.
        float w = 0;
        var prevGlyph = -1;
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            var entry = Lookup(cp);
            var glyph = Glyph(entry);
            if (prevGlyph >= 0) w += info == null ? 0 : KerningUnits(prevGlyph, glyph) * size / UnitsPerEm;
            w += AdvanceUnits(entry) * size / UnitsPerEm;
            prevGlyph = glyph;
        }
        return w;
    }

    private int KerningUnits(int left, int right)
    {
        if (left == 0 || right == 0) return 0;
        var key = ((long)left << 32) | (uint)right;
        if (kerning.TryGetValue(key, out var k)) return k;
        k = StbTrueType.stbtt_GetGlyphKernAdvance(info, left, right);
        if (Volatile.Read(ref kerningCount) < MaxCachedKerningPairs && kerning.TryAdd(key, k)) Interlocked.Increment(ref kerningCount);
        return k;
    }

    private static int Glyph(long entry) => (int)(entry >> 32) - 1;
    private static int AdvanceUnits(long entry) => (int)entry;

    private long Lookup(int cp)
    {
        if ((uint)cp < 256)
        {
            var known = Volatile.Read(ref latin[cp]);
            if (known != 0) return known;
            known = Find(cp);
            Volatile.Write(ref latin[cp], known);
            return known;
        }
        if (others.TryGetValue(cp, out var entry)) return entry;
        entry = Find(cp);
        if (Volatile.Read(ref othersCount) < MaxCachedCodepoints && others.TryAdd(cp, entry)) Interlocked.Increment(ref othersCount);
        return entry;
    }

    private long Find(int cp)
    {
        int glyph, advance;
        if (info == null) { glyph = cp == ' ' ? 1 : 2; advance = cp == ' ' ? fallbackAdvance / 2 : fallbackAdvance; }
        else
        {
            glyph = StbTrueType.stbtt_FindGlyphIndex(info, cp);
            int lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &lsb);
        }
        return ((long)(glyph + 1) << 32) | (uint)advance;
    }
}
