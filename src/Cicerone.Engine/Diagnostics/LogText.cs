using System.Globalization;
using System.Text;

namespace Cicerone.Engine;

/// <summary>Puts values that come from content or settings into log lines safely.</summary>
public static class LogText
{
    /// <summary>How many characters of a value a log line shows.</summary>
    public const int MaxQuoted = 100;

    /// <summary>
    /// The value as it may stand inside one log line: control characters and line separators
    /// escaped (so a value never starts a line of its own), and cut after <see cref="MaxQuoted"/>
    /// characters with its full length said. No quotes are added; null gives the empty text.
    /// </summary>
    public static string Quote(string? value) => Quote(value, MaxQuoted);

    /// <summary>As <see cref="Quote(string?)"/>, cut after <paramref name="max"/> characters (a message that quotes content itself).</summary>
    public static string Quote(string? value, int max)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        int shown = Math.Min(value.Length, Math.Max(1, max));
        if (shown < value.Length && char.IsHighSurrogate(value[shown - 1])) shown--;
        if (shown == value.Length && !NeedsEscape(value)) return value;

        var b = new StringBuilder(shown + 32);
        for (int i = 0; i < shown; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (IsBreaking(c)) b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        if (shown < value.Length) b.Append("… (").Append(value.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return b.ToString();
    }

    /// <summary>
    /// One line for an exception a guide's files can cause: its kind, its message (escaped, at most 300
    /// characters) and the method that threw it, never the stack, which would take the log many lines.
    /// </summary>
    public static string Failure(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException or AggregateException && e.InnerException != null) e = e.InnerException;
        var site = e.TargetSite is { } m ? $" (in {m.DeclaringType?.Name}.{m.Name})" : "";
        return $"{e.GetType().Name}: {Quote(e.Message, 300)}{site}";
    }

    private static bool NeedsEscape(string value)
    {
        foreach (char c in value)
        {
            if (IsBreaking(c)) return true;
        }
        return false;
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators.
    private static bool IsBreaking(char c) =>
        c < '\u0020' || (c >= '\u007F' && c <= '\u009F') || c == '\u2028' || c == '\u2029';
}
