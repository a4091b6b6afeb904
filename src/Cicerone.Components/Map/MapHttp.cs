namespace Cicerone.Components.Map;

/// <summary>The HTTP client of the map's tiles and web queries, with a user agent that names the program, as tile servers ask.</summary>
public sealed class MapHttp
{
    public MapHttp(HttpClient client) => Client = client;

    public HttpClient Client { get; }

    public static MapHttp CreateDefault()
    {
        var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Cicerone/1.0 (visitor guide; offline-first map)");
        return new MapHttp(client);
    }

    /// <summary>One for the process, for hosts that hand in none (tests, benchmarks).</summary>
    public static MapHttp Shared => shared.Value;
    private static readonly Lazy<MapHttp> shared = new(CreateDefault);
}
