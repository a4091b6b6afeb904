namespace Cicerone.Engine;

/// <summary>Puts values that come from content or settings into log lines safely.</summary>
public static class LogText
{
    /// <summary>How many characters of a value a log line shows.</summary>
    public const int MaxQuoted = 100;

    /// <summary>The value as it may stand inside one log line: control characters escaped, cut after <see cref="MaxQuoted"/> characters; no quotes added.</summary>
    public static string Quote(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var shown = value.Length > MaxQuoted ? value[..MaxQuoted] : value;
        var b = new System.Text.StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        if (shown.Length < value.Length) b.Append("… (").Append(value.Length).Append(" characters)");
        return b.ToString();
    }
}
