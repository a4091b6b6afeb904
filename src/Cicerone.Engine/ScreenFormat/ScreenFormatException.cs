namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// A screen or template file that cannot be read or built. The message starts with the file (relative to
/// the guide folder) and the line, so the author can go straight to the fault: "screens/main.screen:12: ...".
/// </summary>
public sealed class ScreenFormatException : Exception
{
    public ScreenFormatException(string file, int line, string detail)
        : base($"{file}:{line}: {detail}")
    {
        File = file;
        Line = line;
        Detail = detail;
    }

    /// <summary>The file, relative to the guide folder, with forward slashes.</summary>
    public string File { get; }

    public int Line { get; }

    /// <summary>The message without the file and line.</summary>
    public string Detail { get; }
}
