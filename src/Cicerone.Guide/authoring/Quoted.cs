namespace Cicerone.Guide.Authoring;

/// <summary>A content value put into a finding: in quotes, cut short, control characters escaped, so one finding stays one line.</summary>
internal static class Quoted
{
    public const int MaxLength = 100;

    public static string Of(string? value)
    {
        if (value == null) return "(none)";
        var sb = new System.Text.StringBuilder("\"");
        foreach (var ch in value.Length > MaxLength ? value[..MaxLength] : value)
        {
            if (ch == '"') sb.Append("\\\"");
            else if (char.IsControl(ch)) sb.Append($"\\u{(int)ch:x4}");
            else sb.Append(ch);
        }
        if (value.Length > MaxLength) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
