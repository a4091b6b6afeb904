using System.Globalization;

namespace Cicerone.Engine;

/// <summary>What a guide file is for; each kind has the largest size a file of it may have (<see cref="GuideFile.MaxBytes"/>).</summary>
public enum FileKind
{
    /// <summary>Documents, screens, templates, the guide's settings.</summary>
    Text,
    Picture,
    Panorama,
    Narration,
    Caption,
    Film,
    Model,
    ModelTexture,
    MapSettings,
    GeoJson,
    MbTiles,
    ArVideo,
}

/// <summary>
/// A file the guide names, found by <see cref="Resources.FindFile(string?, IReadOnlyList{string}, FileKind)"/>
/// and checked before anything opens it: inside the guide folder once links are followed, a regular
/// file (no folder, pipe, device or socket: a read from one can wait for good or never end), and at
/// most the size its kind allows. The opened handle is checked again, so a pipe put in its place after
/// the check is refused rather than read.
/// </summary>
public sealed class GuideFile
{
    private GuideFile(string path, string fullPath, FileKind kind, long length)
    {
        Path = path;
        FullPath = fullPath;
        Kind = kind;
        Length = length;
    }

    /// <summary>The file as the guide names it, relative to the guide folder, with its extension: for log lines.</summary>
    public string Path { get; }

    /// <summary>The file itself, absolute, links followed: what a reader or a back end opens.</summary>
    public string FullPath { get; }

    public FileKind Kind { get; }

    /// <summary>Its size when it was checked.</summary>
    public long Length { get; }

    /// <summary>The largest file of a kind, in bytes. The README's "Limits for guide authors" states them.</summary>
    public static long MaxBytes(FileKind kind) => kind switch
    {
        FileKind.Text => TextFile.MaxResourceBytes,
        FileKind.Picture => 64L << 20,
        FileKind.Panorama => 128L << 20,
        FileKind.Narration => 256L << 20,
        FileKind.Caption => CaptionTrack.MaxBytes,
        FileKind.Film => 16L << 30,
        FileKind.Model => 512L << 20,
        FileKind.ModelTexture => 64L << 20,
        FileKind.MapSettings => 8L << 20,
        FileKind.GeoJson => 8L << 20,
        FileKind.MbTiles => 64L << 30,
        FileKind.ArVideo => 16L << 30,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The kind in words, for log lines.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Text => "text",
        FileKind.Picture => "picture",
        FileKind.Panorama => "panorama",
        FileKind.Narration => "narration",
        FileKind.Caption => "captions",
        FileKind.Film => "film",
        FileKind.Model => "model",
        FileKind.ModelTexture => "model texture",
        FileKind.MapSettings => "map settings",
        FileKind.GeoJson => "GeoJSON",
        FileKind.MbTiles => "MBTiles",
        FileKind.ArVideo => "AR video",
        _ => kind.ToString(),
    };

    /// <summary>
    /// A file the program made itself outside the guide folder (a page's speech), checked and limited
    /// like a guide's file of its kind; <paramref name="label"/> names it in log lines.
    /// </summary>
    public static GuideFile? OfProgram(string label, string fullPath, FileKind kind, out string? fault) =>
        Check(label, System.IO.Path.GetFullPath(fullPath), kind, out fault);

    /// <summary>
    /// Checks a file whose links are already followed (and found inside the guide folder): the file,
    /// or null with <paramref name="fault"/> saying why it is refused.
    /// </summary>
    internal static GuideFile? Check(string path, string realPath, FileKind kind, out string? fault)
    {
        fault = null;
        try
        {
            if (Directory.Exists(realPath)) { fault = "a folder, not a file"; return null; }
            var info = new FileInfo(realPath);
            if (!info.Exists) { fault = "not found"; return null; }
            // A pipe, a device and a socket all give a size of zero: such a file is never opened. An
            // empty text is simply empty (and is not opened either).
            if (info.Length == 0 && kind != FileKind.Text) { fault = "empty, or not a regular file (a pipe, a device or a socket)"; return null; }
            if (info.Length > MaxBytes(kind)) { fault = TooLarge(kind); return null; }
            return new GuideFile(path, realPath, kind, info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            fault = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens the file for reading. Throws <see cref="IOException"/> when what is there now is no longer
    /// a regular file within its kind's limit (it was swapped since the check).
    /// </summary>
    public FileStream OpenRead()
    {
        if (Length == 0) throw new IOException("empty, or not a regular file");
        var stream = new FileStream(FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        // A pipe or a socket cannot seek; a device reads as empty.
        if (!stream.CanSeek || stream.Length == 0 || stream.Length > MaxBytes(Kind))
        {
            var wasTooLarge = stream.CanSeek && stream.Length > MaxBytes(Kind);
            stream.Dispose();
            throw new IOException(wasTooLarge ? TooLarge(Kind) : "empty, or not a regular file (a pipe, a device or a socket)");
        }
        return stream;
    }

    /// <summary>The whole file, at most its kind's limit. Throws <see cref="IOException"/> as <see cref="OpenRead"/> does.</summary>
    public byte[] ReadAllBytes()
    {
        if (Length == 0) return Array.Empty<byte>();
        using var stream = OpenRead();
        var bytes = new byte[stream.Length];
        var count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // Shorter now than when it was opened: what is there is what it is.
        return count == bytes.Length ? bytes : bytes[..count];
    }

    /// <summary>
    /// The file as strict UTF-8 text; null with <paramref name="fault"/> (and its line, 0 for other
    /// faults) for bytes that are not UTF-8. Throws <see cref="IOException"/> as <see cref="OpenRead"/> does.
    /// </summary>
    public string? ReadText(out string? fault, out int faultLine) =>
        TextFile.Decode(ReadAllBytes(), out fault, out faultLine);

    /// <inheritdoc cref="ReadText(out string?, out int)"/>
    public string? ReadText(out string? fault)
    {
        var text = ReadText(out fault, out var line);
        fault = TextFile.AtLine(fault, line);
        return text;
    }

    private static string TooLarge(FileKind kind) =>
        string.Create(CultureInfo.InvariantCulture, $"larger than {MaxBytes(kind)} bytes, the limit for {Describe(kind)} files");
}
