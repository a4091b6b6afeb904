namespace Cicerone.Engine;

/// <summary>
/// Programs of the system the program starts (the address opener, fc-match), found by absolute path in
/// fixed system folders. Never by bare name: started so, a program is looked for in the working folder
/// and in every PATH entry first, and a guide folder started as <c>--guide .</c> could bring its own.
/// </summary>
public static class SystemPrograms
{
    public static readonly IReadOnlyList<string> Folders = ["/usr/bin", "/usr/local/bin", "/bin"];

    /// <summary>The program's absolute path in the first system folder that has it as an executable file, or null.</summary>
    public static string? Find(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\0')) return null;
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, name);
            if (IsExecutableFile(path)) return path;
        }
        return null;
    }

    /// <summary>A regular file (after links) that someone may run.</summary>
    public static bool IsExecutableFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return false;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (info.UnixFileMode & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
