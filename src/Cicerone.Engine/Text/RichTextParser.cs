namespace Cicerone.Engine;

/// <summary>One character of a text after its rich-text tags are applied.</summary>
internal struct RichChar
{
    public int Codepoint;
    public FontStyle Style;
    public float Size;
    public Color Color;
    public float Advance;
    public float KernBefore;
}

/// <summary>
/// Turns a text with rich-text tags into styled characters. Tags: &lt;b&gt; and &lt;i&gt; (either letter
/// case, closers too), &lt;size=N&gt; (N in the text's own units) and &lt;color=#RRGGBB[AA]&gt; or a colour
/// name, each with its closer. Tags count only in properly nested pairs; a closer that does not close the
/// innermost open tag, and an opener that is never closed, are shown as written, as the common engines'
/// plain text elements do. A tag never reaches the screen and takes no width.
/// </summary>
internal sealed class RichTextParser
{
    private enum Kind : byte { Bold, Italic, Size, Color }

    private struct Token
    {
        public int Start, Length;
        public Kind Kind;
        public bool Close;
        public bool Active;
        public float Size;
        public Color Color;
    }

    private Token[] tokens = new Token[8];
    private int[] open = new int[8];
    private float[] sizeStack = new float[8];
    private Color[] colorStack = new Color[8];

    /// <summary>Fills <paramref name="chars"/> (grown as needed) and returns how many it holds.</summary>
    public int Parse(string text, bool rich, FontStyle baseStyle, float baseSize, Color baseColor, ref RichChar[] chars)
    {
        var tokenCount = rich ? FindTags(text) : 0;
        if (tokenCount > 0) Pair(tokenCount);

        var n = 0;
        int bold = 0, italic = 0, sizes = 0, colors = 0;
        var t = 0;
        for (var i = 0; i < text.Length; i++)
        {
            while (t < tokenCount && tokens[t].Start < i) t++;
            if (t < tokenCount && tokens[t].Start == i && tokens[t].Active)
            {
                ref var tok = ref tokens[t];
                var d = tok.Close ? -1 : 1;
                switch (tok.Kind)
                {
                    case Kind.Bold: bold += d; break;
                    case Kind.Italic: italic += d; break;
                    case Kind.Size:
                        if (tok.Close) sizes--;
                        else { Grow(ref sizeStack, sizes + 1); sizeStack[sizes++] = tok.Size; }
                        break;
                    case Kind.Color:
                        if (tok.Close) colors--;
                        else { Grow(ref colorStack, colors + 1); colorStack[colors++] = tok.Color; }
                        break;
                }
                i += tok.Length - 1;
                t++;
                continue;
            }

            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (n == chars.Length) Array.Resize(ref chars, Math.Max(16, chars.Length * 2));
            var style = baseStyle;
            if (bold > 0) style |= FontStyle.Bold;
            if (italic > 0) style |= FontStyle.Italic;
            chars[n++] = new RichChar
            {
                Codepoint = cp,
                Style = style,
                Size = FontSizes.Clamp(sizes > 0 ? sizeStack[sizes - 1] : baseSize),
                Color = colors > 0 ? colorStack[colors - 1] : baseColor,
            };
        }
        return n;
    }

    private int FindTags(string text)
    {
        var count = 0;
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            var end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            // A '<' inside the candidate starts a new candidate: "<<b>" holds the tag "<b>".
            var inner = text.AsSpan(i + 1, end - i - 1);
            var lt = inner.LastIndexOf('<');
            if (lt >= 0) { i += lt + 1; inner = inner[(lt + 1)..]; }
            if (!TryReadTag(inner, out var tok)) continue;
            tok.Start = i;
            tok.Length = inner.Length + 2;
            if (count == tokens.Length) Array.Resize(ref tokens, count * 2);
            tokens[count++] = tok;
            i = end - 1;
        }
        return count;
    }

    private static bool TryReadTag(ReadOnlySpan<char> s, out Token tok)
    {
        tok = default;
        if (s.Length == 0) return false;
        if (s[0] == '/')
        {
            tok.Close = true;
            return TryKind(s[1..], out tok.Kind);
        }
        if (TryKind(s, out var plain)) { tok.Kind = plain; return plain is Kind.Bold or Kind.Italic; }
        var eq = s.IndexOf('=');
        if (eq <= 0 || !TryKind(s[..eq], out var kind) || kind is Kind.Bold or Kind.Italic) return false;
        var value = Unquote(s[(eq + 1)..]);
        if (kind == Kind.Size)
        {
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size)
                || !(size > 0) || float.IsInfinity(size)) return false;
            tok.Kind = Kind.Size;
            tok.Size = size;
            return true;
        }
        Color c;
        if (value.Length > 0 && value[0] == '#') { if (!Color.TryParseHex(value, out c)) return false; }
        else if (!TryNamedColor(value, out c)) return false;
        tok.Kind = Kind.Color;
        tok.Color = c;
        return true;
    }

    /// <summary>The tag a name (without "/" or "=value") stands for; "colour" is taken for "color", opener and closer alike.</summary>
    private static bool TryKind(ReadOnlySpan<char> name, out Kind kind)
    {
        kind = default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else return false;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color c)
    {
        // The names the common engines' rich text accepts.
        var hex = name.ToString().ToLowerInvariant() switch
        {
            "aqua" or "cyan" => "#00ffff", "black" => "#000000", "blue" => "#0000ff", "brown" => "#a52a2a",
            "darkblue" => "#0000a0", "fuchsia" or "magenta" => "#ff00ff", "green" => "#008000", "grey" or "gray" => "#808080",
            "lightblue" => "#add8e6", "lime" => "#00ff00", "maroon" => "#800000", "navy" => "#000080", "olive" => "#808000",
            "orange" => "#ffa500", "purple" => "#800080", "red" => "#ff0000", "silver" => "#c0c0c0", "teal" => "#008080",
            "white" => "#ffffff", "yellow" => "#ffff00",
            _ => null,
        };
        c = Color.White;
        return hex != null && Color.TryParseHex(hex, out c);
    }

    /// <summary>Marks the tags that form properly nested pairs.</summary>
    private void Pair(int count)
    {
        var depth = 0;
        for (var i = 0; i < count; i++)
        {
            ref var tok = ref tokens[i];
            tok.Active = false;
            if (!tok.Close)
            {
                Grow(ref open, depth + 1);
                open[depth++] = i;
            }
            else if (depth > 0 && tokens[open[depth - 1]].Kind == tok.Kind)
            {
                tokens[open[--depth]].Active = true;
                tok.Active = true;
            }
        }
    }

    private static void Grow<T>(ref T[] a, int needed)
    {
        if (a.Length < needed) Array.Resize(ref a, Math.Max(needed, a.Length * 2));
    }
}
