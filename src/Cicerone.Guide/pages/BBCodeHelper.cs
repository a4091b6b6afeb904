using System.Text.RegularExpressions;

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

    // Greedy on purpose: one match runs from the first opening tag to the last closing tag. The
    // engine that does not backtrack finds the same span in time linear in the text; the default one
    // takes seconds on a long text of openers without closers.
    private static readonly Regex SizeSpan = new(@"\[size=[0-9]+\](.|\n)*\[/size\]", RegexOptions.NonBacktracking);
    private static readonly Regex ColorSpan = new(@"\[color=#[A-Fa-f0-9]+\](.|\n)*\[/color\]", RegexOptions.NonBacktracking);

    public static string BBCodeToRTF(string? t)
    {
        if (t is null)
            return string.Empty;

        foreach (var (from, to) in Tags)
            t = t.Replace(from, to, StringComparison.Ordinal);

        t = ConvertFirstSpan(t, SizeSpan);
        t = ConvertFirstSpan(t, ColorSpan);
        return t;
    }

    // Every bracket inside the matched span becomes an angle bracket, tag or not.
    private static string ConvertFirstSpan(string text, Regex pattern)
    {
        var match = pattern.Match(text);
        if (!match.Success)
            return text;
        var span = match.Value.Replace('[', '<').Replace(']', '>');
        return string.Concat(text.AsSpan(0, match.Index), span, text.AsSpan(match.Index + match.Length));
    }
}
