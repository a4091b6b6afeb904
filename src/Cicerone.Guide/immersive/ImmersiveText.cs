namespace Cicerone.Guide.Immersive;

/// <summary>Content values in the immersive pages' log lines: one line, at most a hundred characters.</summary>
internal static class ImmersiveText
{
    public static string Quote(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var shown = value.Length > 100 ? value[..100] + "…" : value;
        return string.Concat(shown.Select(ch => char.IsControl(ch) ? '?' : ch));
    }
}
