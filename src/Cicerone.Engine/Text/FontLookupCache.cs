namespace Cicerone.Engine;

/// <summary>
/// fontconfig's answers for the font styles, kept in a small file of the user's cache folder so a start
/// does not spawn fc-match once per style. An answer is used only while fontconfig's configuration and
/// font folders are as they were when it was asked (their modification times, the "stamp") and while the
/// font file it names is still the same file (size and modification time); anything else, an unreadable
/// or foreign file included, asks fontconfig again.
/// </summary>
public sealed class FontLookupCache
{
    /// <summary>The cache file is ours and a few hundred bytes; anything longer is not read.</summary>
    public const int MaxFileBytes = 16 * 1024;

    private const string Header = "cicerone fonts 1";

    private readonly string file;
    private readonly string stamp;
    private readonly object gate = new();
    private Dictionary<string, string>? answers;

    /// <param name="file">The cache file.</param>
    /// <param name="stampSources">Files and folders whose change may change fontconfig's answers.</param>
    public FontLookupCache(string file, IEnumerable<string> stampSources)
    {
        this.file = file;
        stamp = string.Join('|', stampSources.Select(p => p + "=" + Modified(p)));
    }

    /// <summary>The cached answer for <paramref name="pattern"/> when it still holds, else <paramref name="query"/>'s (remembered when it names a file).</summary>
    public string? Find(string pattern, Func<string, string?> query)
    {
        lock (gate)
        {
            answers ??= Read();
            if (answers.TryGetValue(pattern, out var line) && StillHolds(line) is { } cached) return cached;
        }
        var path = query(pattern);
        if (path == null || !File.Exists(path)) return path;
        lock (gate)
        {
            answers![pattern] = path + "\t" + Identity(path);
            Write();
        }
        return path;
    }

    private static string? StillHolds(string line)
    {
        var tab = line.IndexOf('\t');
        if (tab <= 0) return null;
        var path = line[..tab];
        return File.Exists(path) && Identity(path) == line[(tab + 1)..] ? path : null;
    }

    private static string Identity(string path)
    {
        var info = new FileInfo(path);
        return info.Length + "\t" + info.LastWriteTimeUtc.Ticks;
    }

    private static string Modified(string path) =>
        File.Exists(path) ? File.GetLastWriteTimeUtc(path).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Directory.Exists(path) ? Directory.GetLastWriteTimeUtc(path).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : "none";

    // header, stamp, then "pattern TAB path TAB size TAB ticks" per line.
    private Dictionary<string, string> Read()
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxFileBytes) return read;
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2 || lines[0] != Header || lines[1] != stamp) return read;
            foreach (var l in lines.AsSpan(2))
            {
                var tab = l.IndexOf('\t');
                if (tab > 0) read[l[..tab]] = l[(tab + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return read;
    }

    // Written whole to a file of its own and moved over the old one: a reader (another instance
    // starting) sees the old or the new file, never half of one.
    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllLines(temp, new[] { Header, stamp }.Concat(answers!.Select(a => a.Key + "\t" + a.Value)));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The cache file under the user's cache folder (XDG).</summary>
    public static string DefaultFile()
        => Path.Combine(UserFolders.Cache, "cicerone", "fonts");

    /// <summary>fontconfig's configuration and the usual font folders, system and the user's.</summary>
    public static IEnumerable<string> FontconfigSources()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = UserFolders.Config;
        var data = UserFolders.Data;
        return new[]
        {
            "/etc/fonts/fonts.conf", "/etc/fonts/conf.d", "/etc/fonts/local.conf",
            Path.Combine(config, "fontconfig"), Path.Combine(config, "fontconfig", "fonts.conf"),
            "/usr/share/fonts", "/usr/share/fonts/truetype", "/usr/local/share/fonts",
            Path.Combine(data, "fonts"), Path.Combine(home, ".fonts"),
            Environment.GetEnvironmentVariable("FONTCONFIG_FILE") ?? "FONTCONFIG_FILE unset",
        };
    }
}
