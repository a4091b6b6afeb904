using System.Text.Json;
using System.Text.Json.Serialization;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// A guide's map settings (a JSON file in the guide folder): the tile sources per style, the style
/// ids that name them, where the visitor's position comes from, and how the two web queries are
/// answered. Unknown members are ignored; a file that does not read gives the defaults and one log line.
/// </summary>
public sealed class MapSettings
{
    public Dictionary<string, TileStyleSettings> styles { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Other ids for a style ("google.satellite" → "satellite").</summary>
    public Dictionary<string, string> aliases { get; set; } = new(StringComparer.Ordinal);
    public string? defaultStyle { get; set; }
    public LocationSettings? location { get; set; }
    public ServiceSettings? services { get; set; }
    /// <summary>Where the map opens and how far it zooms; each key absent keeps the map screen's value.</summary>
    public ViewSettings? view { get; set; }

    // Read by the source-generated reader (MapSettingsJson): the reflection one spent tens of
    // milliseconds of the map's first visit building its converters.
    public static MapSettings Parse(string json) => JsonSerializer.Deserialize(json, MapSettingsJson.Default.MapSettings) ?? new MapSettings();

    /// <summary>Reads a document that holds every member once, so the reader's code is ready before a map's
    /// first visit needs it; for a warm-up off the frame loop.</summary>
    public static void Warm() => Parse("""
        { "styles": { "a": { "mbtiles": "a", "xyz": "a", "keyVariable": "a", "attribution": "a", "minZoom": 1, "maxZoom": "2" } },
          "aliases": { "b": "a" }, "defaultStyle": "a",
          "location": { "fixed": [0, 0], "gpsd": "a" },
          "services": { "offline": true, "footpaths": "a", "places": "a", "directionsAddress": "a", "geocodeAddress": "a", "timeoutSeconds": 1 },
          "view": { "centre": [0, 0], "zoom": 1.5, "minZoom": 1, "maxZoom": 2 } }
        """);

    /// <summary>
    /// Why a settings text did not read, on one line: the line and column of a JSON fault first (the
    /// reader's message alone is long, and its place is at its end), then what is wrong.
    /// </summary>
    public static string Fault(Exception e)
    {
        if (e is not JsonException json) return LogText.Quote(e.Message, 200);
        var what = json.Message;
        var cut = what.IndexOf(" Path: ", StringComparison.Ordinal); // the place comes first, in words
        if (cut < 0) cut = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) what = what[..cut];
        what = what.TrimEnd().TrimEnd('.');
        var where = json.LineNumber is { } line
            ? $"line {line + 1}, column {(json.BytePositionInLine ?? 0) + 1}" + (string.IsNullOrEmpty(json.Path) || json.Path == "$" ? "" : $" ({json.Path})") + ": "
            : "";
        return where + LogText.Quote(what, 200);
    }

    /// <summary>The style a map type id names, through the aliases; null when none.</summary>
    public string? Resolve(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (styles.ContainsKey(id)) return id;
        return aliases.TryGetValue(id, out var target) && styles.ContainsKey(target) ? target : null;
    }
}

/// <summary>The map settings' JSON reader, made at build time: comments and trailing commas allowed, numbers
/// also read from strings, names as written, 16 levels deep at most.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    MaxDepth = 16,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(MapSettings))]
internal sealed partial class MapSettingsJson : JsonSerializerContext;

public sealed class TileStyleSettings
{
    /// <summary>An MBTiles file, relative to the guide folder.</summary>
    public string? mbtiles { get; set; }
    /// <summary>An address template with {z}, {x}, {y} and optionally {key}.</summary>
    public string? xyz { get; set; }
    /// <summary>The environment variable that holds the key for {key}.</summary>
    public string? keyVariable { get; set; }
    public string? attribution { get; set; }
    public int? minZoom { get; set; }
    public int? maxZoom { get; set; }
}

public sealed class ViewSettings
{
    /// <summary>Where the map opens: [longitude, latitude].</summary>
    public double[]? centre { get; set; }
    /// <summary>The zoom level it opens at.</summary>
    public double? zoom { get; set; }
    /// <summary>How far the visitor may zoom out and in.</summary>
    public int? minZoom { get; set; }
    public int? maxZoom { get; set; }

    /// <summary>The centre when it is a place on the map ([longitude, latitude] within ±180, ±90); null otherwise.</summary>
    public LonLat? Centre =>
        centre is { Length: 2 } c && double.IsFinite(c[0]) && double.IsFinite(c[1]) && Math.Abs(c[0]) <= 180 && Math.Abs(c[1]) <= 90
            ? new LonLat(c[0], c[1]) : null;
}

public sealed class LocationSettings
{
    /// <summary>A position that never moves (a kiosk): [longitude, latitude].</summary>
    public double[]? @fixed { get; set; }
    /// <summary>"host:port" of a gpsd (its JSON protocol); only loopback hosts are used.</summary>
    public string? gpsd { get; set; }
}

public sealed class ServiceSettings
{
    /// <summary>When true, both queries are answered from the guide's own footpaths and places.</summary>
    public bool offline { get; set; }
    /// <summary>GeoJSON files, relative to the guide folder.</summary>
    public string? footpaths { get; set; }
    public string? places { get; set; }
    public string? directionsAddress { get; set; }
    public string? geocodeAddress { get; set; }
    public double? timeoutSeconds { get; set; }
}
