using System.Globalization;
using Cicerone.Engine;

namespace Cicerone.Guide.Media;

/// <summary>
/// The temp folder a run keeps its read-aloud speech in: named after the process, removed at exit, and
/// the folders of runs that died without removing theirs are swept at the next start. Only our own
/// speech files in our own folders go; a link is never followed and nothing else is touched.
/// </summary>
public static class SpeechFolder
{
    public const string Prefix = "cicerone-read-aloud-";
    /// <summary>How old a folder from a run that named no process must be before it is swept.</summary>
    public static TimeSpan UnnamedAge => TimeSpan.FromDays(1);

    /// <summary>A new folder of this run, readable by this user only.</summary>
    public static string Create() =>
        Directory.CreateTempSubdirectory(Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;

    /// <summary>The file name of the n-th speech of a run.</summary>
    public static string FileName(int n) => n.ToString("D4", CultureInfo.InvariantCulture) + ".wav";

    /// <summary>Removes a folder's speech files and then the folder, if nothing else is left in it.</summary>
    public static void Remove(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || dir.LinkTarget != null) return;
            foreach (var f in dir.EnumerateFiles("*.wav"))
                if (IsSpeechFile(f)) f.Delete();
            if (!dir.EnumerateFileSystemInfos().Any()) dir.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes one speech file of this run (one a page no longer keeps).</summary>
    public static void DeleteSpeech(string file)
    {
        try
        {
            var f = new FileInfo(file);
            if (f.Exists && IsSpeechFile(f)) f.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Removes the speech folders in <paramref name="tempRoot"/> that runs no longer running left; a
    /// folder of a running copy of the program is left alone. Returns how many went.
    /// </summary>
    public static int SweepLeftovers(string tempRoot)
    {
        var swept = 0;
        try
        {
            foreach (var dir in new DirectoryInfo(tempRoot).EnumerateDirectories(Prefix + "*"))
            {
                if (dir.LinkTarget != null || !IsLeftover(dir)) continue;
                Remove(dir.FullName);
                dir.Refresh();
                if (!dir.Exists) swept++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return swept;
    }

    private static bool IsLeftover(DirectoryInfo dir)
    {
        var rest = dir.Name.AsSpan(Prefix.Length);
        var dash = rest.IndexOf('-');
        if (dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return !RunningProcess.IsRunning(pid);
        // A folder named before runs named theirs: only once it is surely not in use.
        return DateTime.UtcNow - dir.LastWriteTimeUtc > UnnamedAge;
    }

    // Ours: a plain file (not a link) named as this program names its speech.
    private static bool IsSpeechFile(FileInfo f) =>
        f.LinkTarget == null && f.Name.Length == 8 && f.Name.EndsWith(".wav", StringComparison.Ordinal) && f.Name[..4].All(char.IsAsciiDigit);
}
