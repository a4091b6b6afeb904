using Cicerone.Engine;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Cicerone.Components.Map;

/// <summary>Where the visitor's position comes from; <see cref="Latest"/> is read on the frame loop.</summary>
public interface ILocationSource : IDisposable
{
    /// <summary>The last known position, or null before the first fix.</summary>
    LonLat? Latest { get; }
}

/// <summary>A position that never moves: a kiosk, or a demo.</summary>
public sealed class FixedLocation : ILocationSource
{
    public FixedLocation(LonLat position) => Latest = position;
    public LonLat? Latest { get; }
    public void Dispose() { }
}

/// <summary>
/// Positions from gpsd over its JSON protocol: asks it to watch, then reads "TPV" reports with a fix
/// (mode 2 or 3). Runs on a thread of its own, reconnects every few seconds while gpsd is away, and
/// logs one line when it cannot reach it. Lines longer than <see cref="MaxLineBytes"/> are skipped.
/// Fixes come back through the hand-back (the newest one a frame), so the first fix wakes a sleeping window.
/// </summary>
public sealed class GpsdLocation : ILocationSource
{
    public const int MaxLineBytes = 16384;
    private readonly string host;
    private readonly int port;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private readonly HandBack.Latest<LonLat> fixes;
    private LonLat? latest; // frame thread
    private bool unreachableLogged;

    public GpsdLocation(string host, int port, Action<string> log, HandBack handBack, double retrySeconds = 3)
    {
        this.host = host;
        this.port = port;
        this.log = log;
        fixes = handBack.NewestOf<LonLat>(p => latest = p);
        RetrySeconds = retrySeconds;
        thread = new Thread(Run) { IsBackground = true, Name = "gpsd" };
        thread.Start();
    }

    public double RetrySeconds { get; }

    public LonLat? Latest => latest;

    /// <summary>"host:port" to a loopback address; null for anything else, since positions must not come from afar.</summary>
    public static (string host, int port)? ParseLoopback(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var at = text.LastIndexOf(':');
        var host = at < 0 ? text : text[..at];
        var port = 2947;
        if (at >= 0 && (!int.TryParse(text[(at + 1)..], out port) || port is < 1 or > 65535)) return null;
        if (host != "localhost" && !(IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip))) return null;
        return (host, port);
    }

    private void Run()
    {
        var cancel = stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                using var client = new TcpClient();
                // A blocking read ends when the client closes, so stopping never waits on a quiet gpsd.
                using var closing = cancel.Register(client.Dispose);
                client.ConnectAsync(host, port, cancel).AsTask().Wait(cancel);
                using var stream = client.GetStream();
                var watch = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true};\n");
                stream.Write(watch);
                ReadReports(stream, cancel);
            }
            catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException)
            {
                if (!unreachableLogged)
                {
                    unreachableLogged = true;
                    log($"gpsd at {host}:{port} not reachable ({(e is AggregateException a ? a.InnerException?.Message : e.Message)}); retrying quietly.");
                }
            }
            catch (OperationCanceledException) { return; }
            if (cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(RetrySeconds))) return;
        }
    }

    private void ReadReports(Stream stream, CancellationToken cancel)
    {
        var line = new MemoryStream();
        var buffer = new byte[4096];
        var skipping = false;
        while (!cancel.IsCancellationRequested)
        {
            var n = stream.Read(buffer, 0, buffer.Length);
            if (n == 0) return;
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    if (line.Length >= MaxLineBytes) { skipping = true; line.SetLength(0); }
                    if (!skipping) line.WriteByte(buffer[i]);
                    continue;
                }
                if (!skipping) Report(line.GetBuffer().AsSpan(0, (int)line.Length));
                skipping = false;
                line.SetLength(0);
            }
        }
    }

    private void Report(ReadOnlySpan<byte> json)
    {
        if (ParseTpv(json) is { } p) fixes.Set(p);
    }

    /// <summary>The position of a "TPV" report with a 2D or 3D fix; null for anything else.</summary>
    public static LonLat? ParseTpv(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String || cls.GetString() != "TPV") return null;
            if (!Number(root, "mode", out var m) || m < 2) return null;
            if (!Number(root, "lat", out var la) || !Number(root, "lon", out var lo)) return null;
            if (!double.IsFinite(la) || !double.IsFinite(lo) || Math.Abs(la) > 90 || Math.Abs(lo) > 180) return null;
            return new LonLat(lo, la);
        }
        catch (JsonException) { return null; }
    }

    private static bool Number(JsonElement e, string name, out double value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value);
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(500);
    }
}
