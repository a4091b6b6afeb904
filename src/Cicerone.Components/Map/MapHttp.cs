namespace Cicerone.Components.Map;

/// <summary>
/// The HTTP client of the map's tiles and web queries, with a user agent that names the program, as
/// tile servers ask. The default client is made on first use (making one costs tens of milliseconds,
/// which a start that shows no map should not pay), or ahead of it by <see cref="Warm"/>.
/// </summary>
public sealed class MapHttp
{
    private readonly Lazy<HttpClient> client;

    public MapHttp(HttpClient client) => this.client = new Lazy<HttpClient>(client);

    private MapHttp(Func<HttpClient> make) => client = new Lazy<HttpClient>(make, LazyThreadSafetyMode.ExecutionAndPublication);

    public HttpClient Client => client.Value;

    /// <summary>Makes the client on the thread pool, so the first map page finds it ready.</summary>
    public void Warm()
    {
        if (!client.IsValueCreated) Task.Run(() => _ = client.Value);
    }

    public static MapHttp CreateDefault() => new(MakeClient);

    private static HttpClient MakeClient()
    {
        var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Cicerone/1.0 (visitor guide; offline-first map)");
        return client;
    }

    /// <summary>One for the process, for hosts that hand in none (tests, benchmarks).</summary>
    public static MapHttp Shared => shared.Value;
    private static readonly Lazy<MapHttp> shared = new(CreateDefault);
}
