/*
 * Tests how a position source becomes the visitor's position through MapLocation, which takes in a
 * fix when the test calls Poll, as the frame loop would. One source is a GpsdLocation talking over
 * a real loopback socket, the other a FixedLocation that needs no network. The socket tests wait
 * against a ten-second deadline, so a failure ends in an assertion and not in a hang. The last two
 * tests call GpsdLocation's static parsers directly, where null means refused.
 */
using Cicerone.Tests.Shared;
using Cicerone.Engine;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Components.Map;

namespace Cicerone.Components.Tests.Map;

/// <summary>The visitor's position: a fake gpsd on loopback, a fixed position, and the first fix raised once.</summary>
public sealed class LocationTests
{
    [Fact]
    public async Task GpsdIsAskedToWatchAndItsFirstReportWithAFixIsThePosition()
    {
        // Port 0 lets the system pick a free port, so parallel runs don't collide; the number is
        // readable only after Start.
        using var gpsd = new TcpListener(IPAddress.Loopback, 0);
        gpsd.Start();
        var port = ((IPEndPoint)gpsd.LocalEndpoint).Port;
        var asked = new TaskCompletionSource<string>();
        _ = Task.Run(async () =>
        {
            using var client = await gpsd.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[256];
            var n = await stream.ReadAsync(buffer);
            asked.TrySetResult(Encoding.ASCII.GetString(buffer, 0, n));
            // Just the last report carries a fix. Before it come another class, a TPV with mode 1
            // and a 20,000-character line that is not JSON, and the reader must get past each of
            // them on the same connection.
            var reports = "{\"class\":\"VERSION\",\"release\":\"3.22\"}\n" +
                          "{\"class\":\"TPV\",\"mode\":1}\n" +
                          new string('x', 20000) + "\n" +
                          "{\"class\":\"TPV\",\"mode\":3,\"lat\":44.1115,\"lon\":19.3068}\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reports));
            // Holds the connection open while the test polls; leaving the block would dispose the
            // client and close it.
            await Task.Delay(5000);
        });
        var log = new List<string>();
        var hand = new HandBack(_ => { });
        using var location = new MapLocation(new GpsdLocation("127.0.0.1", port, log.Add, hand));
        var fixes = 0;
        location.FirstFix += () => fixes++;

        var until = DateTime.UtcNow.AddSeconds(10);
        // Each round drains the HandBack and then polls, both on the test's thread.
        while (!location.HasFix && DateTime.UtcNow < until) { Thread.Sleep(10); hand.Drain(); location.Poll(); }

        Assert.Equal("?WATCH={\"enable\":true,\"json\":true};\n", await asked.Task);
        // LonLat takes longitude first, while the report names lat first.
        Assert.Equal(new LonLat(19.3068, 44.1115), location.GetUserPosition());
        location.Poll();
        Assert.Equal(1, fixes);
        Assert.Empty(log);
    }

    [Fact]
    public void AGpsdThatIsNotThereLogsOneLineAndThePositionStaysZero()
    {
        var port = LoopbackHttp.ClosedPort();
        var log = new List<string>();
        // The log callback locks the list because it can run while the test thread reads it.
        // Retrying every 0.05 s leaves room for about four attempts in the 200 ms sleep below,
        // enough to show a repeated log line.
        using var location = new MapLocation(new GpsdLocation("127.0.0.1", port, l => { lock (log) log.Add(l); }, new HandBack(_ => { }), retrySeconds: 0.05));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until) { lock (log) if (log.Count > 0) break; Thread.Sleep(10); }
        Thread.Sleep(200); // a few more retries, none logged
        location.Poll();
        Assert.False(location.HasFix);
        Assert.Equal(default, location.GetUserPosition());
        lock (log) Assert.StartsWith($"gpsd at 127.0.0.1:{port} not reachable", Assert.Single(log));
    }

    [Fact]
    public void TheFirstFixIsRaisedOnceAndNotForHandlersAddedAfterIt()
    {
        using var location = new MapLocation(new FixedLocation(new LonLat(19.3, 44.1)));
        var early = 0;
        var late = 0;
        location.FirstFix += () => early++;
        Assert.Equal(default, location.GetUserPosition()); // (0, 0) until the first fix
        // This poll takes the fix and raises the event. The second handler is added after it, so
        // the next poll must leave its count at 0.
        location.Poll();
        location.FirstFix += () => late++;
        location.Poll();
        Assert.Equal((1, 0), (early, late));
        Assert.Equal(new LonLat(19.3, 44.1), location.GetUserPosition());
    }

    /// <summary>
    /// A missing port is accepted, a host other than loopback is not, and 99999 fails because ports
    /// end at 65535.
    /// </summary>
    [Theory]
    [InlineData("localhost:2947", true)]
    [InlineData("127.0.0.1:3000", true)]
    [InlineData("localhost", true)]
    [InlineData("gps.example.org:2947", false)]
    [InlineData("10.0.0.5:2947", false)]
    [InlineData("localhost:99999", false)]
    public void OnlyAGpsdOnThisMachineIsUsed(string text, bool used) =>
        Assert.Equal(used, GpsdLocation.ParseLoopback(text) != null);

    /// <summary>
    /// Mode 2 is enough for a position. The refused rows each break one thing: a latitude that is
    /// text, another class, a latitude above 90, and input that is not JSON, which must give null
    /// and not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":2,"lat":1.5,"lon":2.5}""", true)]
    [InlineData("""{"class":"TPV","mode":3,"lat":"x","lon":2.5}""", false)]
    [InlineData("""{"class":"SKY","mode":3,"lat":1,"lon":2}""", false)]
    [InlineData("""{"class":"TPV","mode":3,"lat":91,"lon":2}""", false)]
    [InlineData("not json", false)]
    public void OnlyReportsWithAFixArePositions(string json, bool isPosition) =>
        Assert.Equal(isPosition, GpsdLocation.ParseTpv(Encoding.UTF8.GetBytes(json)) != null);
}
