namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// A screen or template file that cannot be read or built. The message starts with the file (relative to
/// the guide folder) and the line, so the author can go straight to the fault: "screens/main.screen:12: ...".
/// </summary>
public sealed class ScreenFormatException : Exception
{
    /// <summary>
    /// Characters of the detail a message keeps. Details quote the file (a name, a word, a number), and a
    /// hostile file's word can be megabytes long: the line stays one readable line in the log and in check.
    /// </summary>
    public const int MaxDetail = 400;

    public ScreenFormatException(string file, int line, string detail)
        : base($"{file}:{line}: {LogText.Quote(detail, MaxDetail)}")
    {
        File = file;
        Line = line;
        Detail = LogText.Quote(detail, MaxDetail);
    }

    /// <summary>The file, relative to the guide folder, with forward slashes.</summary>
    public string File { get; }

    public int Line { get; }

    /// <summary>The message without the file and line.</summary>
    public string Detail { get; }
}
