using Cicerone.Engine;

namespace Cicerone.Guide.Authoring;

/// <summary>A content value put into a finding: in quotes, cut short and escaped as in log lines, so one finding stays one line.</summary>
internal static class Quoted
{
    public static string Of(string? value) => value == null ? "(none)" : "\"" + LogText.Quote(value) + "\"";
}
