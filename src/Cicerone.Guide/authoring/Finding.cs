namespace Cicerone.Guide.Authoring;

public enum Severity { Error, Warning }

/// <summary>One thing the checker found, at a file of the guide (relative, forward slashes) and a line (0: the file as a whole).</summary>
public sealed record Finding(string File, int Line, Severity Severity, string Message)
{
    /// <summary>"path:line: error: message", the form editors and terminals jump to; the path starts at <paramref name="guideShown"/>.</summary>
    public string Format(string guideShown)
    {
        var path = guideShown.Length == 0 ? File : guideShown.TrimEnd('/') + "/" + File;
        var kind = Severity == Severity.Error ? "error" : "warning";
        return $"{path}:{Math.Max(Line, 1)}: {kind}: {Message}";
    }
}
