using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// What a map view's settings make: one tile store per style (built when first shown), the location
/// source, and the web services. Files named by the settings resolve inside the guide folder only.
/// </summary>
public sealed class MapSources : IDisposable
{
    private static readonly string[] Exact = { "" };
    private readonly World world;
    private readonly MapSettings config;
    private readonly Action<string> log;
    private readonly Dictionary<string, TileStore?> stores = new(StringComparer.Ordinal);

    public MapSources(World world, MapSettings config, Action<string> log)
    {
        this.world = world;
        this.config = config;
        this.log = log;
        Services = CreateServices();
    }

    public MapWebServices Services { get; }

    /// <summary>The HTTP client for tiles and queries: the program's part, else one shared by the process.</summary>
    public HttpClient Http => world.Parts.Get<MapHttp>()?.Client ?? MapHttp.Shared.Client;

    /// <summary>Textures for tiles: the back end's, unless replaced before the first tile is shown (a test, a benchmark).</summary>
    public ITilePixels Pixels
    {
        get => pixels ??= new AssetTilePixels(world.Backend.Assets);
        set => pixels = value;
    }
    private ITilePixels? pixels;

    /// <summary>The text of the settings file, or null (and a log line) when it is missing or too large.</summary>
    public static string? ReadSettingsText(World world, string path) => ReadGuideFile(world, path + ".json", world.Log.Write, "Map settings", FileKind.MapSettings);

    /// <summary>
    /// A file of the guide's map read whole; null when it is outside the guide folder, missing, not a
    /// regular file, over its kind's size limit or not UTF-8 (the store logs a refused file).
    /// </summary>
    public static string? ReadGuideFile(World world, string? path, Action<string> log, string what, FileKind kind)
    {
        var file = world.Resources.FindFile(path, Exact, kind, out var refused);
        if (file == null)
        {
            if (!refused) log($"{what} \"{LogText.Quote(path)}\" not found in the guide folder.");
            return null;
        }
        try
        {
            var text = file.ReadText(out var fault);
            if (text == null) log($"{what} \"{LogText.Quote(path)}\" cannot be read ({LogText.Quote(fault)}).");
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"{what} \"{LogText.Quote(path)}\" cannot be read ({LogText.Quote(e.Message)}).");
            return null;
        }
    }

    /// <summary>The store of a style (a key of the settings' styles), made when first asked for.</summary>
    public TileStore? Store(string? styleName)
    {
        if (styleName == null) return null;
        if (stores.TryGetValue(styleName, out var made)) return made;
        made = CreateStore(styleName, config.styles[styleName]);
        stores[styleName] = made;
        return made;
    }

    private TileStore? CreateStore(string name, TileStyleSettings s)
    {
        ITileSource? source = null;
        if (!string.IsNullOrEmpty(s.mbtiles))
        {
            var file = world.Resources.FindFile(s.mbtiles, Exact, FileKind.MbTiles, out var refused);
            if (file != null) source = new MbTilesSource(file.FullPath, s.mbtiles, log);
            else if (!refused) log($"Map tiles \"{LogText.Quote(s.mbtiles)}\" of style \"{LogText.Quote(name)}\" not found in the guide folder.");
        }
        else if (!string.IsNullOrEmpty(s.xyz) && !IsHttp(s.xyz)) log($"Map style \"{LogText.Quote(name)}\": \"xyz\" must be an http or https address.");
        else if (!string.IsNullOrEmpty(s.xyz))
        {
            var key = string.IsNullOrEmpty(s.keyVariable) ? null : Environment.GetEnvironmentVariable(s.keyVariable);
            source = new XyzTileSource(s.xyz, key, Http, DiskCache.DefaultRoot(), log, s.attribution ?? "",
                Math.Clamp(s.minZoom ?? 0, 0, 22), Math.Clamp(s.maxZoom ?? 19, 0, 22));
        }
        else log($"Map style \"{LogText.Quote(name)}\" has neither \"mbtiles\" nor \"xyz\".");
        // A failed tile due to be asked for again wakes a window that sleeps until the next event.
        return source == null ? null : new TileStore(source, Pixels, log, name, wake: () => world.HandBack.Post(static () => { }), handBack: world.HandBack);
    }

    /// <summary>The location source the settings name: a fixed position, a gpsd on this machine, or none.</summary>
    public ILocationSource? CreateLocation()
    {
        var l = config.location;
        if (l == null) return null;
        if (l.@fixed is { Length: 2 } f && double.IsFinite(f[0]) && double.IsFinite(f[1]) && Math.Abs(f[0]) <= 180 && Math.Abs(f[1]) <= 90)
            return new FixedLocation(new LonLat(f[0], f[1]));
        if (l.@fixed != null) log("The map settings' fixed position is not [longitude, latitude]; no position.");
        if (l.gpsd != null)
        {
            if (GpsdLocation.ParseLoopback(l.gpsd) is { } hp) return new GpsdLocation(hp.host, hp.port, log, world.HandBack);
            log($"The map settings' gpsd \"{LogText.Quote(l.gpsd)}\" is not a loopback host:port; no position.");
        }
        return null;
    }

    private MapWebServices CreateServices()
    {
        var s = config.services ?? new ServiceSettings();
        Task<OfflineAnswers>? offline = null;
        if (s.offline)
        {
            // Read beside the frame loop: a large footpath network takes a while; queries wait for it there.
            var read = new TaskCompletionSource<OfflineAnswers>(TaskCreationOptions.RunContinuationsAsynchronously);
            world.HandBack.Run("reading the map's footpaths and places", () =>
            {
                try { return read.TrySetResult(ReadOfflineAnswers(s)); }
                catch (Exception e) { read.TrySetException(e); throw; }
            }, _ => { });
            offline = read.Task;
        }
        return new MapWebServices(Http, log, world.HandBack, offline)
        {
            DirectionsAddress = HttpAddress(s.directionsAddress) ?? MapWebServices.DefaultDirectionsAddress,
            GeocodeAddress = HttpAddress(s.geocodeAddress) ?? MapWebServices.DefaultGeocodeAddress,
            Timeout = TimeSpan.FromSeconds(Math.Clamp(s.timeoutSeconds ?? MapLimits.DefaultTimeoutSeconds, 0.1, 120)),
        };
    }

    private OfflineAnswers ReadOfflineAnswers(ServiceSettings s)
    {
        var paths = s.footpaths == null ? null : ReadGuideFile(world, s.footpaths, log, "Footpaths", FileKind.GeoJson);
        var places = s.places == null ? null : ReadGuideFile(world, s.places, log, "Places", FileKind.GeoJson);
        try { return new OfflineAnswers(paths, places); }
        catch (System.Text.Json.JsonException e)
        {
            log($"The guide's footpaths or places do not read ({LogText.Quote(e.Message)}); routes and addresses find nothing.");
            return new OfflineAnswers(null, null);
        }
    }

    private static bool IsHttp(string template) =>
        template.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || template.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Only http and https addresses without a query of their own: the query is ours.</summary>
    private string? HttpAddress(string? text)
    {
        if (text == null) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.Query))
            return text;
        log($"Map service address \"{LogText.Quote(text)}\" is not an http(s) address without a query; the default is used.");
        return null;
    }

    public void Dispose()
    {
        foreach (var s in stores.Values) s?.Dispose();
        stores.Clear();
        Services.Dispose();
    }
}
