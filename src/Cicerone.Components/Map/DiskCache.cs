/*
 * Keeps byte arrays as files, holding no state in memory, so the file system is all that calls
 * share. I/O and access errors do not reach the caller: a read then gives null, like a missing
 * file, while a write or trim ends quietly. Writing does not enforce the size limit; that takes a
 * separate call to Trim.
 */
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
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "cicerone", "tiles");
    }
}
