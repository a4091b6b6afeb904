using System.Text.Json;

namespace Cicerone.Engine;

/// <summary>
/// Text values by key, kept in one JSON file per guide. Every change is written at once and atomically
/// (a temporary file, flushed, then renamed over the old one), so a crash mid-write leaves the previous
/// file whole; a failed write removes its temporary file, and those of dead processes go at start.
/// A file that does not parse, is too large or is not a regular file gives empty settings and a warning.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly DebugLog log;

    private StoredSettings(string? file, DebugLog log)
    {
        FilePath = file;
        this.log = log;
    }

    /// <summary>The settings file, or null for settings that live in memory only.</summary>
    public string? FilePath { get; }

    public static StoredSettings InMemory(DebugLog log) => new(null, log);

    /// <summary>Opens the settings of a guide folder under <paramref name="settingsFolder"/> (default: the XDG config folder).</summary>
    public static StoredSettings ForGuide(string guideFolder, DebugLog log, string? settingsFolder = null)
    {
        settingsFolder ??= DefaultFolder();
        var full = Path.GetFullPath(guideFolder).TrimEnd(Path.DirectorySeparatorChar);
        var name = new string(Path.GetFileName(full).Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        var hash = NameHash.Of(full, 12);
        var s = new StoredSettings(Path.Combine(settingsFolder, $"{name}-{hash}.json"), log);
        s.Read();
        return s;
    }

    public static string DefaultFolder()
        => Path.Combine(UserFolders.Config, "cicerone");

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Write();
    }

    private void Read()
    {
        if (FilePath == null) return;
        RemoveStaleTemporaryFiles();
        if (!File.Exists(FilePath)) return;
        try
        {
            // Only a small regular file is read: anything else (a huge file, a FIFO, a device) would
            // cost the start its memory or block it for good.
            var json = TextFile.Read(FilePath, MaxFileBytes, out var fault) ?? throw new IOException(fault);
            if (json.Length == 0) throw new IOException("empty, or not a regular file");
            // Read by hand rather than by the reflection serializer, whose first use costs the start
            // about 50 ms; the same file reads the same: an object of texts, a null value skipped.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"the value of \"{p.Name}\" is not text");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            log.Warning($"Stored settings unreadable, using defaults: {FilePath}: {LogText.Quote(e.Message)}");
        }
    }

    private void Write()
    {
        if (FilePath == null) return;
        var temp = FilePath + TemporarySuffix + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (k, v) in values) json.WriteString(k, v);
                    json.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stored settings not written: {FilePath}: {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>The largest settings file read: 64 KiB, far above a few keys.</summary>
    public const long MaxFileBytes = 64 * 1024;

    // A write goes to FilePath + this + the writer's process id, then is renamed over the file.
    private const string TemporarySuffix = ".tmp-";

    /// <summary>
    /// Temporary files that a write of this file left when its process died: those of processes
    /// no longer running (another copy of the program may be writing its own right now).
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        var folder = Path.GetDirectoryName(FilePath!)!;
        var prefix = Path.GetFileName(FilePath!) + TemporarySuffix;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (!int.TryParse(Path.GetFileName(temp).AsSpan(prefix.Length), out var pid)) continue;
                if (pid == Environment.ProcessId || !RunningProcess.IsRunning(pid)) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
