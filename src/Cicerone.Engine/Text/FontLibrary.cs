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

    /// <summary>The faces of <see cref="FontFiles"/>.</summary>
    public static FontLibrary Default { get; } = new(FontFiles.PathFor);

    public FontLibrary(Func<FontStyle, string?> pathFor)
    {
        for (var i = 0; i < faces.Length; i++)
        {
            var style = (FontStyle)i;
            faces[i] = new Lazy<FontFace>(() => FontFace.Load(style, pathFor(style)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public FontFace GetFace(FontStyle style) => faces[(int)style & 3].Value;
}

/// <summary>
/// Metrics of one font face. Sizes are em sizes: a glyph of size 40 has an em square 40 units high,
/// in whatever unit the caller measures (canvas reference units for layout, pixels for drawing).
/// </summary>
public sealed unsafe class FontFace
{
    private readonly object sync = new();
    private readonly StbTrueType.stbtt_fontinfo? info;
    private readonly int[] latinGlyph = new int[256];
    private readonly int[] latinAdvance = new int[256];
    private readonly Dictionary<int, (int glyph, int advance)> others = new();
    private readonly Dictionary<long, int> kerning = new();
    private readonly int fallbackAdvance;

    private FontFace(FontStyle style, string? path, StbTrueType.stbtt_fontinfo? info)
    {
        Style = style;
        Path = path;
        this.info = info;
        Array.Fill(latinGlyph, -1);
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

    internal static FontFace Load(FontStyle style, string? path)
    {
        if (path == null || !File.Exists(path)) return new FontFace(style, null, null);
        try
        {
            var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
            return new FontFace(style, path, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font not readable: {path}: {e.Message}");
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
    public int GlyphIndex(int codepoint) => Lookup(codepoint).glyph;

    /// <summary>How far the pen moves after the glyph.</summary>
    public float Advance(int codepoint, float size) => Lookup(codepoint).advance * size / UnitsPerEm;

    /// <summary>Extra pen movement between two neighbouring glyphs (usually negative or zero).</summary>
    public float Kerning(int left, int right, float size)
    {
        if (info == null) return 0;
        var gl = Lookup(left).glyph;
        var gr = Lookup(right).glyph;
        if (gl == 0 || gr == 0) return 0;
        var key = ((long)gl << 32) | (uint)gr;
        int k;
        lock (sync)
        {
            if (!kerning.TryGetValue(key, out k))
            {
                k = StbTrueType.stbtt_GetGlyphKernAdvance(info, gl, gr);
                kerning[key] = k;
            }
        }
        return k * size / UnitsPerEm;
    }

    /// <summary>Width of a plain one-line string: advances plus kerning.</summary>
    public float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0;
        var prev = -1;
        for (var i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (prev >= 0) w += Kerning(prev, cp, size);
            w += Advance(cp, size);
            prev = cp;
        }
        return w;
    }

    private (int glyph, int advance) Lookup(int cp)
    {
        lock (sync)
        {
            if (cp >= 0 && cp < 256 && latinGlyph[cp] >= 0) return (latinGlyph[cp], latinAdvance[cp]);
            if (cp >= 256 && others.TryGetValue(cp, out var known)) return known;
            (int glyph, int advance) found;
            if (info == null) found = (cp == ' ' ? 1 : 2, cp == ' ' ? fallbackAdvance / 2 : fallbackAdvance);
            else
            {
                var g = StbTrueType.stbtt_FindGlyphIndex(info, cp);
                int adv, lsb;
                StbTrueType.stbtt_GetGlyphHMetrics(info, g, &adv, &lsb);
                found = (g, adv);
            }
            if (cp >= 0 && cp < 256) { latinGlyph[cp] = found.glyph; latinAdvance[cp] = found.advance; }
            else others[cp] = found;
            return found;
        }
    }
}
