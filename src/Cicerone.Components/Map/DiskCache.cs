using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>The downloaded-tile cache on disk: files written whole (temp file, then rename), trimmed oldest first.</summary>
internal static class DiskCache
{
    public static byte[]? TryRead(string path, long limit)
    {
        try
        {
            var info = new FileInfo(path);
            // The length is checked before reading, so an oversized file is not loaded into
            // memory.
            if (!info.Exists || info.Length > limit) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The temp file sits beside its target, so the move is a rename within one folder; the
            // process id keeps two processes off the same temp name.
            var temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes the temporary files a killed download left: older than <paramref name="age"/>, or written
    /// by a process that is no longer running. One being written by a running program is left alone.
    /// </summary>
    public static int SweepLeftovers(string folder, TimeSpan age)
    {
        var swept = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var now = DateTime.UtcNow;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*.tmp", SearchOption.AllDirectories))
            {
                if (now - f.LastWriteTimeUtc < age && WriterIsRunning(f.Name)) continue;
                try { f.Delete(); swept++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return swept;
    }

    /// <summary>Whether the process named in "name.PID.tmp" runs; a name without one counts as running.</summary>
    private static bool WriterIsRunning(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 3 || !int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) return true;
        return RunningProcess.IsRunning(pid);
    }

    /// <summary>Deletes the oldest files until the folder holds at most <paramref name="maxBytes"/>.</summary>
    public static void Trim(string folder, long maxBytes)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var files = new DirectoryInfo(folder).GetFiles("*", SearchOption.AllDirectories);
            var total = files.Sum(f => f.Length);
            if (total <= maxBytes) return;
            // Age is the last write, which reading does not renew. With 120 bytes held, a limit of
            // 100 and oldest files of 15 and 10, both go, leaving 95.
            foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
            {
                total -= f.Length;
                f.Delete();
                if (total <= maxBytes) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The tile cache folder under the user's cache folder (XDG).</summary>
    public static string DefaultRoot()
        => Path.Combine(Cicerone.Engine.UserFolders.Cache, "cicerone", "tiles");
}
