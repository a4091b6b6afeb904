namespace Cicerone.Guide.Pages;

/// <summary>Turns the square-bracket markup of content texts into the angle-bracket rich-text tags.</summary>
public static class BBCodeHelper
{
    private static readonly (string From, string To)[] Tags =
    [
        ("[b]", "<b>"),
        ("[/b]", "</b>"),
        ("[B]", "<B>"),
        ("[/B]", "</B>"),
        ("[i]", "<i>"),
        ("[/i]", "</i>"),
        ("[I]", "<I>"),
        ("[/I]", "</I>"),
    ];

    private static readonly SpanTag Size = new("[size=", "[/size]", c => c is >= '0' and <= '9');
    private static readonly SpanTag Colour = new("[color=#", "[/color]", char.IsAsciiHexDigit);

    public static string BBCodeToRTF(string? t)
    {
        if (t is null)
            return string.Empty;

        foreach (var (from, to) in Tags)
            t = t.Replace(from, to, StringComparison.Ordinal);

        t = ConvertFirstSpan(t, Size);
        t = ConvertFirstSpan(t, Colour);
        return t;
    }

    /// <summary>An opening tag (its start, one or more value characters, "]") and its closing tag.</summary>
    private sealed record SpanTag(string Open, string Close, Func<char, bool> IsValue);

    // One greedy span: from the first opening tag that a closing tag follows to the last closing tag in
    // the text. Found by two scans rather than a backtracking pattern, which took quadratic time over
    // many opening tags without a closing one. Every bracket inside the span becomes an angle bracket,
    // tag or not.
    private static string ConvertFirstSpan(string text, SpanTag tag)
    {
        var close = text.LastIndexOf(tag.Close, StringComparison.Ordinal);
        if (close < 0)
            return text;
        var start = FirstOpening(text, tag, close);
        if (start < 0)
            return text;
        var end = close + tag.Close.Length;
        var span = text.AsSpan(start, end - start).ToString().Replace('[', '<').Replace(']', '>');
        return string.Concat(text.AsSpan(0, start), span, text.AsSpan(end));
    }

    /// <summary>The first opening tag that ends at or before <paramref name="limit"/>, or -1.</summary>
    private static int FirstOpening(string text, SpanTag tag, int limit)
    {
        var from = 0;
        while (true)
        {
            var at = text.IndexOf(tag.Open, from, StringComparison.Ordinal);
            if (at < 0)
                return -1;
            var i = at + tag.Open.Length;
            while (i < text.Length && tag.IsValue(text[i]))
                i++;
            if (i > at + tag.Open.Length && i < text.Length && text[i] == ']')
                // Openings further on end later still: if this one overlaps the last closing tag, all do.
                return i + 1 <= limit ? at : -1;
            // Not a tag here; no opening can begin inside "[size=" itself, so go on after its bracket.
            from = at + 1;
        }
    }
}
