/*
 * Serves a folder over HTTP and can spoil chosen answers, so a test can see how a downloader
 * copes. Serve accepts requests in the background and starts a separate Answer task for each.
 * Answer notes the request, asks Faults what to do with the path, and then sends a 404, a 304, a
 * whole file or the rest of one. The request log is shared between those tasks and the test, and
 * is guarded by its own lock. Dispose cancels hanging answers and then stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// A static web server on 127.0.0.1 (the standard library's HttpListener, a free port) serving a
/// published folder as a web server or CDN would: ETags with conditional requests, byte ranges. A test
/// makes it misbehave per path: hang, die half-way through a file, or send other bytes.
/// </summary>
public sealed class PublishedSite : IDisposable
{
    public enum Fault { None, Hang, DieHalfway, Tamper }

    private readonly HttpListener listener;
    private readonly string folder;
    private readonly List<string> requests = new();
    /// <summary>
    /// Ends the endless delay of hanging answers when the site is disposed.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    public PublishedSite(string folder)
    {
        this.folder = folder;
        listener = ListenOnFreePort(out var port);
        Port = port;
        _ = Task.Run(Serve);
    }

    /// <summary>An HttpListener started on 127.0.0.1 at a port no one else had a moment ago.</summary>
    public static HttpListener ListenOnFreePort(out int port)
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets the
        // system pick one. It is stopped before the listener takes the port over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        return listener;
    }

    public int Port { get; }
    public Uri Manifest => new($"http://127.0.0.1:{Port}/manifest.json");

    /// <summary>What the server does wrong for a path ("/files/…"); nothing by default.</summary>
    public Func<string, Fault> Faults { get; set; } = _ => Fault.None;

    /// <summary>Each request as "PATH" or "PATH range=…" or "PATH if-none-match=…".</summary>
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToArray(); } }

    /// <summary>
    /// Counts repeated, ranged and conditional requests alike, and those answered with 404, because
    /// the note is made before the file is looked up.
    /// </summary>
    public int FileRequests => Requests.Count(r => r.StartsWith("/files/", StringComparison.Ordinal));

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a hanging answer does not keep later requests waiting.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Url!.AbsolutePath;
        var note = path + (request.Headers["Range"] is { } r ? " range=" + r : "") + (request.Headers["If-None-Match"] is { } m ? " if-none-match=" + m : "");
        lock (requests) requests.Add(note);
        try
        {
            var file = Path.Combine(folder, path.TrimStart('/'));
            if (path.Contains("..") || !File.Exists(file)) { response.StatusCode = 404; response.Close(); return; }
            var bytes = await File.ReadAllBytesAsync(file);
            // Hashed from the file as it is on disk, before any tampering, so a tampered answer
            // still carries the good file's tag.
            var etag = "\"" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16] + "\"";
            var fault = Faults(path);
            // Nothing is sent until Dispose cancels the delay. The cancellation then throws, and
            // the catch below aborts the connection.
            if (fault == Fault.Hang) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            // One byte in the middle changes and the length stays the same, so only a check of the
            // content can tell.
            if (fault == Fault.Tamper) { bytes = (byte[])bytes.Clone(); bytes[bytes.Length / 2] ^= 0x5a; }
            response.Headers["ETag"] = etag;
            response.Headers["Accept-Ranges"] = "bytes";
            // Comes before the range and the half-way fault, so a matching tag gets a 304
            // whichever of those would have applied.
            if (request.Headers["If-None-Match"] == etag) { response.StatusCode = 304; response.Close(); return; }
            long from = 0;
            // Only the open-ended form is honoured. With 1000 bytes, "bytes=400-" gives a 206 with
            // "bytes 400-999/1000" and a length of 600. A closed range, or a start at or past the
            // end, gets the whole file with status 200.
            if (request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                && long.TryParse(range[6..^1], out var start) && start < bytes.Length)
            {
                from = start;
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            }
            // The full remaining length is promised even when the answer will die, so the client
            // can tell that the body fell short.
            response.ContentLength64 = bytes.Length - from;
            if (fault == Fault.DieHalfway)
            {
                // Half of what remains, not of the file: resuming a 1000-byte file at 400 sends
                // bytes 400 to 699.
                var half = (int)((bytes.Length - from) / 2);
                await response.OutputStream.WriteAsync(bytes.AsMemory((int)from, half));
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }
            await response.OutputStream.WriteAsync(bytes.AsMemory((int)from));
            response.Close();
        }
        catch (Exception) { try { response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); }
        catch (Exception) { }
    }
}
