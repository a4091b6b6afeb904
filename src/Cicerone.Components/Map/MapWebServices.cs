using System.Globalization;
using System.Text;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// The directions and reverse-geocoding queries: over HTTP with a timeout and a cap on the answer's
/// size, or answered from the guide's own data when the map settings say so. Work runs off the frame
/// loop and its answers come back through the world's hand-back, which raises the finished queries'
/// events on the frame loop. Keys never reach the log: addresses are logged with the key masked.
/// </summary>
public sealed class MapWebServices : IDisposable
{
    public const string DefaultDirectionsAddress = "https://maps.googleapis.com/maps/api/directions/json";
    public const string DefaultGeocodeAddress = "https://maps.googleapis.com/maps/api/geocode/json";

    private readonly HttpClient http;
    private readonly Action<string> log;
    private readonly HandBack handBack;
    private readonly CancellationTokenSource stop = new();

    public MapWebServices(HttpClient http, Action<string> log, HandBack handBack, Task<OfflineAnswers>? offline = null)
    {
        this.http = http;
        this.log = log;
        this.handBack = handBack;
        this.offline = offline;
    }

    // The guide's own data, read beside the frame loop: a large footpath network takes a while.
    private readonly Task<OfflineAnswers>? offline;

    public string DirectionsAddress { get; init; } = DefaultDirectionsAddress;
    public string GeocodeAddress { get; init; } = DefaultGeocodeAddress;
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(MapLimits.DefaultTimeoutSeconds);
    public long MaxAnswerBytes { get; init; } = MapLimits.MaxAnswerBytes;

    /// <summary>Both queries are answered from the guide's own data and nothing goes to the network.</summary>
    public bool AnswersOffline => offline != null;

    /// <summary>A directions query between two address texts; throws when either is missing.</summary>
    public MapQuery RequestRoute(string? origin, string? destination, string? key)
    {
        if (string.IsNullOrEmpty(origin) || string.IsNullOrEmpty(destination))
            throw new ArgumentException("A route needs an origin and a destination.");
        if (AnswersOffline) return Answer(o => o.Route(origin, destination));
        var query = "?origin=" + Uri.EscapeDataString(origin) + "&destination=" + Uri.EscapeDataString(destination) + "&mode=walking";
        return Fetch(DirectionsAddress + query, key);
    }

    /// <summary>A reverse-geocoding query for a position.</summary>
    public MapQuery RequestAddressAt(double longitude, double latitude, string? key)
    {
        if (AnswersOffline) return Answer(o => o.AddressAt(new LonLat(longitude, latitude)));
        var latlng = latitude.ToString("R", CultureInfo.InvariantCulture) + "," + longitude.ToString("R", CultureInfo.InvariantCulture);
        return Fetch(GeocodeAddress + "?latlng=" + Uri.EscapeDataString(latlng), key);
    }

    // A shortest walk over a large network is tens of milliseconds: it runs beside the frame loop too.
    private MapQuery Answer(Func<OfflineAnswers, string> compute)
    {
        var q = new MapQuery();
        Run(q, "an offline map answer", async _ => compute(await offline!.ConfigureAwait(false)));
        return q;
    }

    private MapQuery Fetch(string addressWithoutKey, string? key)
    {
        var q = new MapQuery();
        var address = addressWithoutKey + "&key=" + Uri.EscapeDataString(key ?? "");
        var shown = addressWithoutKey + "&key=" + (string.IsNullOrEmpty(key) ? "" : "***");
        log("Map query: " + LogText.Quote(shown, 500));
        Run(q, "a map query", async cancel =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(Timeout);
            try
            {
                using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (response.Content.Headers.ContentLength > MaxAnswerBytes) return Error($"the answer is larger than {MaxAnswerBytes} bytes");
                await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var bytes = await BoundedRead.AllAsync(stream, MaxAnswerBytes, timeout.Token).ConfigureAwait(false);
                if (bytes == null) return Error($"the answer is larger than {MaxAnswerBytes} bytes");
                var text = Encoding.UTF8.GetString(bytes);
                return response.IsSuccessStatusCode ? text : Error($"HTTP {(int)response.StatusCode}");
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return Error($"no answer within {Timeout.TotalSeconds:0.#} s");
            }
            catch (HttpRequestException e) { return Error(Masked(e.Message, key)); }
            catch (IOException e) { return Error(Masked(e.Message, key)); }
        });
        return q;
    }

    private static string Error(string why) => "Request failed: " + why;

    private static string Masked(string text, string? key) =>
        string.IsNullOrEmpty(key) ? text : text.Replace(key, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(key), "***", StringComparison.Ordinal);

    private void Run(MapQuery q, string what, Func<CancellationToken, Task<string>> work)
    {
        var cancel = stop.Token;
        handBack.RunAsync(what, async () =>
        {
            try { return await work(cancel).ConfigureAwait(false); }
            catch (Exception e) { return Error(e.Message); }
        }, answer =>
        {
            try { q.Complete(answer); }
            catch (Exception e) { log($"A map query's handler failed: {LogText.Quote(e.Message)}"); }
        }, cancel);
    }

    public void Dispose() => stop.Cancel();
}
