using System.Text.Json;

namespace Cicerone.Engine;

/// <summary>
/// Text values by key, kept in one JSON file per guide. Every change is written at once and atomically
/// (a temporary file, flushed, then renamed over the old one), so a crash mid-write leaves the previous
/// file whole. A file that does not parse gives empty settings and a warning.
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
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..12].ToLowerInvariant();
        var s = new StoredSettings(Path.Combine(settingsFolder, $"{name}-{hash}.json"), log);
        s.Read();
        return s;
    }

    public static string DefaultFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "cicerone");
    }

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
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var json = File.ReadAllText(FilePath);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            if (read == null) throw new JsonException("not an object");
            foreach (var (k, v) in read) if (v != null) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            log.Warning($"Stored settings unreadable, using defaults: {FilePath}: {e.Message}");
        }
    }

    private void Write()
    {
        if (FilePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp-" + Environment.ProcessId;
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, values, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stored settings not written: {FilePath}: {e.Message}");
        }
    }
}
