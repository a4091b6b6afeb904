namespace Cicerone.Engine;

/// <summary>Where debug lines go: standard error, a file, memory for tests.</summary>
public interface ILogSink
{
    void Write(string line);
}

public sealed class StderrSink : ILogSink
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

public sealed class MemorySink : ILogSink
{
    private readonly List<string> lines = new();
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Write(string line) { lock (lines) lines.Add(line); }
    public bool Contains(string text) => FirstContaining(text) != null;
    /// <summary>The first line that contains <paramref name="text"/>, or null.</summary>
    public string? FirstContaining(string text) { lock (lines) return lines.Find(l => l.Contains(text, StringComparison.Ordinal)); }
    public int Count(string exact) { lock (lines) return lines.Count(l => l == exact); }
    public void Clear() { lock (lines) lines.Clear(); }
}

/// <summary>
/// The log file. It never grows past <see cref="MaxBytes"/>: then it becomes the one older file
/// (<c>.1</c>, replacing the previous older one) and a new file starts.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    /// <summary>How each line's time is written.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The default size at which the log file is turned over: 8 MiB.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly string path;
    private StreamWriter? writer;
    private long size;

    public FileSink(string path, long maxBytes = DefaultMaxBytes)
    {
        this.path = path;
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file not writable: {path}: {e.Message}");
        }
    }

    public long MaxBytes { get; }

    /// <summary>The one older file kept beside the log file.</summary>
    public string OlderPath => path + ".1";

    /// <summary>The log file under the user's state folder (XDG).</summary>
    public static string DefaultPath()
        => Path.Combine(UserFolders.State, "cicerone", "cicerone.log");

    public void Write(string line)
    {
        lock (this)
        {
            if (writer == null) return;
            var entry = DateTime.Now.ToString(TimeFormat) + " " + line;
            long bytes = System.Text.Encoding.UTF8.GetByteCount(entry) + 1;
            try
            {
                if (size > 0 && size + bytes > MaxBytes) TurnOver();
                writer?.WriteLine(entry);
                size += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written must not take the program down with it.
                writer?.Dispose();
                writer = null;
            }
        }
    }

    private void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        size = stream.Length;
        writer = new StreamWriter(stream) { AutoFlush = true };
        if (size >= MaxBytes) TurnOver();
    }

    private void TurnOver()
    {
        writer?.Dispose();
        writer = null;
        File.Move(path, OlderPath, overwrite: true);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        size = 0;
    }

    public void Dispose() { lock (this) writer?.Dispose(); }
}

/// <summary>The debug log: plain lines, the system's own messages verbatim.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();

    public DebugLog(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) { lock (sinks) sinks.Add(sink); }

    public void Write(string line)
    {
        ILogSink[] copy;
        lock (sinks) copy = sinks.ToArray();
        foreach (var s in copy) s.Write(line);
    }

    /// <summary>Standard error alone, for what has no world's log to go to.</summary>
    internal static readonly DebugLog Fallback = new(new StderrSink());

    public void Warning(string line) => Write("WARNING: " + line);
    public void Error(string line) => Write("ERROR: " + line);
}

/// <summary>Process-wide shortcut to the current world's log, as the application's behaviours use it.</summary>
public static class Debug
{
    public static void Log(string line) => (World.Current?.Log ?? DebugLog.Fallback).Write(line);
    public static void LogWarning(string line) => (World.Current?.Log ?? DebugLog.Fallback).Warning(line);
    public static void LogError(string line) => (World.Current?.Log ?? DebugLog.Fallback).Error(line);
}
