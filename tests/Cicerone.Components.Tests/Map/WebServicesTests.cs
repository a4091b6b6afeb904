/*
 * Runs the map's route and address queries against a loopback HTTP server, or against offline data
 * held in strings, and checks the request line, the answer text and the moment of delivery.
 * Services points a MapWebServices at the test's server and gives it the shared log and HandBack.
 * An answer shows up in query.Result only once hand.Drain() has run, so tests go through Await,
 * which drains on the test's own thread until the answer is there. Failures travel the same way,
 * as text that begins with "Request failed: ".
 */
using Cicerone.Engine;
using Cicerone.Components.Map;
using Cicerone.Tests.Shared;

namespace Cicerone.Components.Tests.Map;

/// <summary>The two web queries over HTTP, answered by a loopback server: what they ask, what they deliver, and when.</summary>
public sealed class WebServicesTests
{
    /// <summary>
    /// One step whose encoded polyline decodes to three points, the count the route test expects
    /// from ParseRoutePath.
    /// </summary>
    private const string Route = """{"status":"OK","routes":[{"legs":[{"steps":[{"polyline":{"points":"_p~iF~ps|U_ulLnnqC_mqNvxq`@"}}]}]}]}""";

    /// <summary>
    /// Appended to under a lock on the list itself, since queries may log from a thread other than
    /// the test's.
    /// </summary>
    private readonly List<string> log = new();
    private readonly HandBack hand = new(_ => { });

    private MapWebServices Services(string address, double timeoutSeconds = 5, long maxBytes = MapLimits.MaxAnswerBytes) =>
        new(MapHttp.Shared.Client, l => { lock (log) log.Add(l); }, hand)
        {
            DirectionsAddress = address + "/directions/json",
            GeocodeAddress = address + "/geocode/json",
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
            MaxAnswerBytes = maxBytes,
        };

    /// <summary>Drains the hand-back on this thread, as the frame loop does once a frame, until the query has its answer.</summary>
    private string Await(MapWebServices services, MapQuery query)
    {
        // Longer than the 5 s default query timeout, so a query that times out still delivers its
        // error text here instead of ending in the exception below.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (query.Result == null && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            hand.Drain();
        }
        return query.Result ?? throw new Xunit.Sdk.XunitException("no answer delivered");
    }

    [Fact]
    public void OfflineAnswersWaitForTheGuidesDataBesideTheFrameLoopNotOnIt()
    {
        const string paths = """{"type":"LineString","coordinates":[[19.30,44.11],[19.31,44.11]]}""";
        const string places = """{"type":"FeatureCollection","features":[{"type":"Feature","geometry":{"type":"Point","coordinates":[19.30,44.11]},"properties":{"name":"Gate"}}]}""";
        // Without this option SetResult could run the waiting queries' continuations right on the
        // test's thread, which stands for the frame loop here.
        var data = new TaskCompletionSource<OfflineAnswers>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var services = new MapWebServices(MapHttp.Shared.Client, l => { lock (log) log.Add(l); }, hand, data.Task);
        Assert.True(services.AnswersOffline);

        // The footpaths are still being read: asking returns at once, and nothing is delivered yet.
        var address = services.RequestAddressAt(19.3001, 44.1101, "");
        // The origin is a place name from the data, the destination a latitude,longitude pair.
        // GeoJSON puts longitude first, so "44.11,19.31" is the footpath's second point,
        // [19.31,44.11].
        var route = services.RequestRoute("Gate", "44.11,19.31", "");
        Thread.Sleep(20);
        hand.Drain();
        Assert.Null(address.Result);
        Assert.True(hand.IsBusy);

        data.SetResult(new OfflineAnswers(paths, places));
        // The point asked for lies 0.0001 degrees from the gate on both axes, so the place is
        // found by nearness and not by equal coordinates.
        Assert.Contains("\"formatted_address\":\"Gate\"", Await(services, address));
        Assert.Equal(2, WebAnswers.ParseRoutePath(Await(services, route))!.Count);
        Assert.DoesNotContain(log, l => l.StartsWith("Map query: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ARouteIsAskedWithEscapedAddressesAndDeliveredOnceOnlyThroughTheHandBack()
    {
        using var server = new LoopbackHttp(_ => LoopbackHttp.Answer.Json(Route));
        using var services = Services(server.Address);
        var query = services.RequestRoute("Main Gate, Varda", "Chapel & Hall", "SECRET-KEY");
        var calls = new List<(int thread, string text)>();
        // Subscribing after the request loses nothing: Completed is raised from Drain, which this
        // thread has not called yet.
        query.Completed += t => calls.Add((Environment.CurrentManagedThreadId, t));

        // Gives the loopback server ample time to answer, so the empty list shows that the answer
        // is held back and not merely late.
        Thread.Sleep(300);
        Assert.Empty(calls); // nothing is raised until the main thread delivers
        var answer = Await(services, query);
        // A second drain after delivery must not raise Completed again; Assert.Single below would
        // see two calls.
        hand.Drain();

        Assert.Equal(Route, answer);
        Assert.Equal((Environment.CurrentManagedThreadId, Route), Assert.Single(calls));
        var request = Assert.Single(server.Requests);
        // An unescaped "&" in "Chapel & Hall" would end the destination early. The space after the
        // key closes the request target, so no further parameter can follow it.
        Assert.StartsWith("GET /directions/json?origin=Main%20Gate%2C%20Varda&destination=Chapel%20%26%20Hall&mode=walking&key=SECRET-KEY ", request);
        Assert.Contains("User-Agent: Cicerone/", request);
        // The log names the address, never the key.
        Assert.Contains(log, l => l.StartsWith("Map query: ", StringComparison.Ordinal) && l.EndsWith("&key=***", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("SECRET-KEY", StringComparison.Ordinal));
        Assert.Equal(3, WebAnswers.ParseRoutePath(answer)!.Count);
    }

    [Fact]
    public void AnAddressQuerySendsLatitudeThenLongitude()
    {
        using var server = new LoopbackHttp(_ => LoopbackHttp.Answer.Json("""{"status":"ZERO_RESULTS","results":[]}"""));
        using var services = Services(server.Address);
        // The method takes longitude first (19.305), while the request carries latitude first
        // (44.112).
        Await(services, services.RequestAddressAt(19.305, 44.112, "k"));
        Assert.StartsWith("GET /geocode/json?latlng=44.112%2C19.305&key=k ", server.Requests[0]);
    }

    /// <summary>
    /// Each row holds a label, the server's answer and the exact error text. The 0.5 s and 1000
    /// bytes in the texts are the limits the test below passes to Services, so they have to change
    /// together.
    /// </summary>
    public static TheoryData<string, Func<string, LoopbackHttp.Answer>, string> Failures => new()
    {
        { "slow", _ => new LoopbackHttp.Answer(200, "{}"u8.ToArray(), Delay: TimeSpan.FromSeconds(5)), "Request failed: no answer within 0.5 s" },
        { "huge", _ => new LoopbackHttp.Answer(200, new byte[5000]), "Request failed: the answer is larger than 1000 bytes" },
        { "server error", _ => LoopbackHttp.Answer.Json("{}", 500), "Request failed: HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedQueryCompletesOnceWithTheErrorText(string why, Func<string, LoopbackHttp.Answer> answer, string expected)
    {
        using var server = new LoopbackHttp(answer);
        using var services = Services(server.Address, timeoutSeconds: 0.5, maxBytes: 1000);
        var query = services.RequestRoute("a", "b", "KEY");
        var count = 0;
        query.Completed += _ => count++;
        Assert.True(Await(services, query) == expected, why);
        hand.Drain();
        Assert.Equal(1, count);
        // Error text is not a route: the parser gives null for it and does not throw.
        Assert.Null(WebAnswers.ParseRoutePath(query.Result));
    }

    [Fact]
    public void ARefusedConnectionCompletesWithAnErrorThatHidesTheKey()
    {
        using var services = Services($"http://127.0.0.1:{LoopbackHttp.ClosedPort()}");
        var answer = Await(services, services.RequestAddressAt(1, 2, "SECRET-KEY"));
        Assert.StartsWith("Request failed: ", answer);
        Assert.DoesNotContain("SECRET-KEY", answer);
    }

    [Theory]
    [InlineData(null, "b")]
    [InlineData("a", "")]
    public void ARouteWithoutBothAddressesFails(string? origin, string? destination)
    {
        using var services = Services("http://127.0.0.1:1");
        // The exception comes out of the call itself, before there is a query to wait for, so no
        // server is needed.
        Assert.Throws<ArgumentException>(() => services.RequestRoute(origin, destination, "k"));
    }
}
