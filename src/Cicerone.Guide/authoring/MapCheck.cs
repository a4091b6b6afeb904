using System.Text.Json;
using Cicerone.Components.Map;
using Cicerone.Engine;

namespace Cicerone.Guide.Authoring;

/// <summary>What the map settings give the checks of the map pages: where the tiles are and their zoom levels.</summary>
internal sealed class MapFacts
{
    /// <summary>The parts of the world that have tiles (MBTiles bounds); empty when no source says.</summary>
    public List<UnitBox> Bounds { get; } = new();

    /// <summary>The zoom levels some source has tiles for; null when no source was read.</summary>
    public (int Min, int Max)? Levels { get; set; }

    /// <summary>True when the position lies within the tiles of some source (or no source gives its bounds).</summary>
    public bool HasTilesAt(double latitude, double longitude)
    {
        if (Bounds.Count == 0) return true;
        var (x, y) = WebMercator.ToUnit(new LonLat(longitude, latitude));
        return Bounds.Any(b => x >= b.X0 && x <= b.X1 && y >= b.Y0 && y <= b.Y1);
    }
}

/// <summary>
/// Reads the guide's map settings as the map does, and names what the map would meet: a file that does
/// not parse (the map then shows no tiles, and says so only in the log), a tile file, footpaths or places
/// file the guide lacks, a style, alias or default style that names nothing, a view outside the world
/// or the sources' zoom levels.
/// </summary>
internal static class MapCheck
{
    /// <param name="startZoom">The map screen's start zoom, which the settings' view.zoom replaces.</param>
    public static MapFacts Run(World world, string settings, int startZoom, Action<Finding> add)
    {
        // Files the settings name are taken by their exact name, as the map takes them.
        string[] exact = { "" };
        var facts = new MapFacts();
        var rel = settings + ".json";
        var problems = new List<string>();
        var text = MapSources.ReadGuideFile(world, rel, problems.Add, "Map settings", FileKind.MapSettings);
        if (text == null)
        {
            add(new Finding(rel, 0, Severity.Error, $"{problems.FirstOrDefault() ?? "the map settings do not read"} The map page shows no tiles."));
            return facts;
        }
        MapSettings config;
        try { config = MapSettings.Parse(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var line = e is JsonException { LineNumber: { } n } ? (int)n + 1 : 0;
            add(new Finding(rel, line, Severity.Error, $"the map settings do not read: {LogText.Quote(e.Message, 300)}; the map page shows no tiles"));
            return facts;
        }
        var lines = GuideCheck.QuotedLines(text);
        int LineOf(string? value) => value == null ? 0 : lines.GetValueOrDefault(value);
        void Error(string? at, string message) => add(new Finding(rel, LineOf(at), Severity.Error, message));
        void Warn(string? at, string message) => add(new Finding(rel, LineOf(at), Severity.Warning, message));

        // The map draws its texts as they are stored: Arabic must be stored shaped.
        void CheckDrawnAsWritten(string? text, string? at, string what)
        {
            if (text != null && ShownAsWritten.HasUnshapedArabic(text))
                Warn(at, $"{what} is drawn as written but holds unshaped Arabic: store it shaped (./cicerone shape)");
        }

        if (config.styles.Count == 0) Error(null, "no \"styles\": the map page shows no tiles");
        foreach (var (name, style) in config.styles)
        {
            if (!string.IsNullOrEmpty(style.mbtiles))
            {
                var file = world.Resources.FindFile(style.mbtiles, exact, FileKind.MbTiles, out var refused);
                if (file == null) { Error(style.mbtiles, $"tile file {Quoted.Of(style.mbtiles)} of style {Quoted.Of(name)} {NotThere(refused, FileKind.MbTiles)}"); continue; }
                var failures = new List<string>();
                using var source = new MbTilesSource(file.FullPath, style.mbtiles, failures.Add);
                foreach (var failure in failures) Error(style.mbtiles, failure);
                if (failures.Count > 0) continue;
                if (source.Bounds is { } b) facts.Bounds.Add(b);
                if (style.attribution != null)
                    Warn(style.attribution, $"style {Quoted.Of(name)}: \"attribution\" is not shown for an MBTiles file; its own metadata's attribution is");
                CheckDrawnAsWritten(source.Attribution, style.mbtiles, $"the attribution in {Quoted.Of(style.mbtiles)}'s metadata");
                Widen(facts, source.MinZoom, source.MaxZoom);
            }
            else if (!string.IsNullOrEmpty(style.xyz))
            {
                if (!style.xyz.StartsWith("http://", StringComparison.Ordinal) && !style.xyz.StartsWith("https://", StringComparison.Ordinal))
                    Error(style.xyz, $"style {Quoted.Of(name)}: \"xyz\" must be an http or https address");
                else Widen(facts, Math.Clamp(style.minZoom ?? 0, 0, 22), Math.Clamp(style.maxZoom ?? 19, 0, 22));
                CheckDrawnAsWritten(style.attribution, style.attribution, $"the attribution of style {Quoted.Of(name)}");
            }
            else Error(name, $"style {Quoted.Of(name)} has neither \"mbtiles\" nor \"xyz\"");
        }
        foreach (var (alias, target) in config.aliases)
            if (!config.styles.ContainsKey(target)) Error(target, $"alias {Quoted.Of(alias)} names the style {Quoted.Of(target)}, which \"styles\" does not hold");
        var shown = config.defaultStyle ?? "google.satellite";
        if (config.styles.Count > 0 && config.Resolve(shown) == null)
            Error(config.defaultStyle, $"the default style {Quoted.Of(shown)} names no style (through \"aliases\"): the map opens with no tiles");

        if (config.location?.@fixed is { } f && !(f.Length == 2 && double.IsFinite(f[0]) && double.IsFinite(f[1]) && Math.Abs(f[0]) <= 180 && Math.Abs(f[1]) <= 90))
            Error("fixed", "\"location.fixed\" is not [longitude, latitude] (longitude within ±180, latitude within ±90): the map has no position");

        if (config.services is { } services)
            foreach (var (key, path) in new[] { ("footpaths", services.footpaths), ("places", services.places) })
                if (!string.IsNullOrEmpty(path) && world.Resources.FindFile(path, exact, FileKind.GeoJson, out var refused) == null)
                    Error(path, $"{key} file {Quoted.Of(path)} {NotThere(refused, FileKind.GeoJson)}: routes and addresses are not answered");

        if (config.view?.zoom == null && facts.Levels is { } tiles && (startZoom < tiles.Min || startZoom > tiles.Max))
            Warn(null, $"the map opens at the map screen's zoom {startZoom}, outside the tiles' zoom levels {tiles.Min} to {tiles.Max}: give \"view\": {{ \"zoom\": … }} here");
        if (config.view is { } view)
        {
            if (view.centre != null && view.Centre == null)
                Error("centre", "\"view.centre\" is not [longitude, latitude] (longitude within ±180, latitude within ±90): the map screen's centre is used");
            else if (view.Centre is { } c && !facts.HasTilesAt(c.Latitude, c.Longitude))
                Warn("centre", $"\"view.centre\" [{c.Longitude}, {c.Latitude}] lies outside every tile file's bounds: the map opens on blank tiles (longitude comes first)");
            if (view.minZoom is { } min && view.maxZoom is { } max && min > max)
                Warn("minZoom", $"\"view.minZoom\" {min} is above \"view.maxZoom\" {max}: they are swapped");
            foreach (var (key, value) in new[] { ("minZoom", (double?)view.minZoom), ("maxZoom", view.maxZoom), ("zoom", view.zoom) })
                if (value is { } z && (z < MapView.LowestZoom || z > MapView.HighestZoom))
                    Warn(key, $"\"view.{key}\" {z} is outside {MapView.LowestZoom} to {MapView.HighestZoom}: it is clamped");
            if (view.zoom is { } zoom && facts.Levels is { } levels && (zoom < levels.Min || zoom > levels.Max))
                Warn("zoom", $"\"view.zoom\" {zoom} is outside the tiles' zoom levels {levels.Min} to {levels.Max}: the map opens blank or blurred");
        }
        return facts;
    }

    private static string NotThere(bool refused, FileKind kind) =>
        refused ? $"is refused (not a regular file of the guide, or over {GuideFile.MaxBytes(kind)} bytes)" : "not found in the guide folder";

    private static void Widen(MapFacts facts, int min, int max) =>
        facts.Levels = facts.Levels is { } l ? (Math.Min(l.Min, min), Math.Max(l.Max, max)) : (min, max);
}
