using System.Text.Json;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// What a kiosk machine knows of itself, outside any guide (a published guide cannot name its own
/// address or the key it is checked with): kiosk.json in the settings folder. Every value is optional;
/// the command line wins over it.
/// <code>
/// { "guide": "https://museum.example/guide/manifest.json", "publicKey": "…museum.pub…", "checkEvery": 300,
///   "usage": { "collector": "http://otel.museum.lan:4318", "csv": true } }
/// </code>
/// </summary>
public sealed class KioskSettings
{
    public const string FileName = "kiosk.json";
    public const int MaxBytes = 64 << 10;

    public string? Guide { get; private init; }
    public string? PublicKey { get; private init; }
    public double? CheckEvery { get; private init; }
    /// <summary>The OpenTelemetry collector's OTLP/HTTP base address; usage figures go nowhere without it or <see cref="UsageCsv"/>.</summary>
    public string? Collector { get; private init; }
    public bool UsageCsv { get; private init; }
    public double? ExportEvery { get; private init; }

    public static KioskSettings Empty { get; } = new();

    /// <summary>The settings in <paramref name="folder"/>; none when there is no file, and a warning for one that does not read.</summary>
    public static KioskSettings Read(string folder, Action<string> warn)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Empty;
            if (info.Length is 0 or > MaxBytes) { warn($"Kiosk settings {path}: empty, not a regular file, or larger than {MaxBytes} bytes; not read"); return Empty; }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var usage = root.TryGetProperty("usage", out var u) && u.ValueKind == JsonValueKind.Object ? u : default;
            return new KioskSettings
            {
                Guide = Text(root, "guide"),
                PublicKey = Text(root, "publicKey"),
                CheckEvery = Number(root, "checkEvery"),
                Collector = usage.ValueKind == JsonValueKind.Object ? Text(usage, "collector") : null,
                UsageCsv = usage.ValueKind == JsonValueKind.Object && usage.TryGetProperty("csv", out var csv) && csv.ValueKind == JsonValueKind.True,
                ExportEvery = usage.ValueKind == JsonValueKind.Object ? Number(usage, "exportEvery") : null,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"Kiosk settings {path} do not read: {Engine.LogText.Quote(e.Message, 200)}");
            return Empty;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 4096 } s ? s : null;

    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
}
