using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cicerone.Guide.Publishing;

/// <summary>One file of a published guide: where it goes in the guide, how large it is, its SHA-256 (lower-case hex).</summary>
public sealed record ManifestFile(string Path, long Size, string Sha256);

/// <summary>
/// What a published version of a guide is: a version name and every file with its size and hash. The
/// files themselves lie on the server by hash (<see cref="ObjectName"/>), so a file that did not change
/// is never fetched again. On the wire the manifest is signed: <see cref="SignedManifest"/>.
/// </summary>
public sealed class Manifest
{
    public const int Format = 1;

    /// <summary>Bounds on what a manifest from the network may make a kiosk do.</summary>
    public const int MaxFiles = 20_000;
    public const long MaxFileSize = 16L << 30;
    public const long MaxTotalSize = 64L << 30;
    public const int MaxPathLength = 512;
    public const int MaxPathDepth = 32;
    public const int MaxVersionLength = 64;

    public required string Version { get; init; }
    public required IReadOnlyList<ManifestFile> Files { get; init; }

    public long TotalSize => Files.Sum(f => f.Size);

    /// <summary>The name a file has among the published files: its hash.</summary>
    public static string ObjectName(string sha256) => "files/" + sha256;

    public byte[] ToJson()
    {
        var doc = new Dictionary<string, object>
        {
            ["format"] = Format,
            ["version"] = Version,
            ["files"] = Files.Select(f => new Dictionary<string, object> { ["path"] = f.Path, ["size"] = f.Size, ["sha256"] = f.Sha256 }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a manifest (already known to be signed by the museum); throws <see cref="ManifestException"/> on anything out of bounds.</summary>
    public static Manifest Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new ManifestException($"the manifest does not read: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ManifestException("the manifest is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != Format)
                throw new ManifestException($"the manifest is not of format {Format}");
            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (!IsVersionName(version)) throw new ManifestException("the manifest's version is not a name of letters, digits, '-', '_', '.' and ':' (at most 64)");
            if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array) throw new ManifestException("the manifest lists no files");
            if (files.GetArrayLength() > MaxFiles) throw new ManifestException($"the manifest lists more than {MaxFiles} files");
            var list = new List<ManifestFile>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            foreach (var e in files.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new ManifestException("a file of the manifest is not a JSON object");
                var path = e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                if (PathFault(path) is { } fault) throw new ManifestException($"the manifest names a path outside the guide (\"{Engine.LogText.Quote(path)}\": {fault})");
                if (!seen.Add(path)) throw new ManifestException($"the manifest names \"{Engine.LogText.Quote(path)}\" twice");
                if (!e.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size is < 0 or > MaxFileSize)
                    throw new ManifestException($"the size of \"{Engine.LogText.Quote(path)}\" is not from 0 to {MaxFileSize} bytes");
                var hash = e.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                if (!IsSha256(hash)) throw new ManifestException($"the hash of \"{Engine.LogText.Quote(path)}\" is not a SHA-256 in lower-case hex");
                total += size;
                if (total > MaxTotalSize) throw new ManifestException($"the guide is larger than {MaxTotalSize} bytes");
                list.Add(new ManifestFile(path, size, hash));
            }
            // A file and a folder of one name cannot both be in a guide.
            foreach (var file in list)
                for (var slash = file.Path.IndexOf('/'); slash > 0; slash = file.Path.IndexOf('/', slash + 1))
                    if (seen.Contains(file.Path[..slash])) throw new ManifestException($"the manifest names \"{Engine.LogText.Quote(file.Path[..slash])}\" as a file and as a folder");
            return new Manifest { Version = version, Files = list };
        }
    }

    /// <summary>
    /// Why a path of a manifest may not be a guide file, or null: it must be relative, separated by
    /// '/', with no empty, "." or ".." part, no NUL, backslash or control character, and bounded.
    /// </summary>
    public static string? PathFault(string path)
    {
        if (path.Length == 0) return "empty";
        if (path.Length > MaxPathLength) return $"longer than {MaxPathLength} characters";
        if (path[0] == '/') return "an absolute path";
        foreach (var c in path)
            if (c == '\0' || c == '\\' || char.IsControl(c)) return "a NUL, backslash or control character";
        var parts = path.Split('/');
        if (parts.Length > MaxPathDepth) return $"more than {MaxPathDepth} folders deep";
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == "..") return "an empty, \".\" or \"..\" step";
        return null;
    }

    public static bool IsSha256(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsVersionName(string s) =>
        s.Length is > 0 and <= MaxVersionLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':');

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256Hex(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));
}

/// <summary>A manifest that cannot be used; the message is the reason, for one log line.</summary>
public sealed class ManifestException(string message) : Exception(message);

/// <summary>
/// The manifest as published: its exact bytes and the museum's Ed25519 signature over them, in one JSON
/// file so a server or CDN can never pair a manifest with the signature of another.
/// </summary>
public static class SignedManifest
{
    /// <summary>The largest manifest file a kiosk reads.</summary>
    public const int MaxBytes = 8 << 20;

    public static byte[] Write(byte[] manifest, byte[] signature) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["manifest"] = Convert.ToBase64String(manifest),
            ["signature"] = Convert.ToBase64String(signature),
        }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>The manifest inside a published manifest file, once its signature checks out with the museum's key.</summary>
    public static Manifest Open(ReadOnlySpan<byte> file, MuseumKey.Public key)
    {
        if (file.Length > MaxBytes) throw new ManifestException($"the manifest is larger than {MaxBytes} bytes");
        byte[] manifest, signature;
        try
        {
            using var doc = JsonDocument.Parse(file.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            manifest = Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString() ?? "");
            signature = Convert.FromBase64String(doc.RootElement.GetProperty("signature").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new ManifestException("the manifest file is not a signed manifest");
        }
        if (!key.Verifies(manifest, signature)) throw new ManifestException("the manifest's signature is not the museum's");
        return Manifest.Parse(manifest);
    }
}
