using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cicerone.Tests.Shared;

/// <summary>
/// A tiny HTTP server on loopback that answers every request through a handler: status, body, an
/// optional delay before answering, and optionally the body trickled a byte at a time (status 0 drops
/// the connection unanswered). It records each
/// request's first line and headers.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <param name="Trickle">When set, the body goes out one byte per this long, as a server that dribbles its answer sends it.</param>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json", TimeSpan Delay = default, TimeSpan Trickle = default)
    {
        public static Answer Json(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
    }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, Answer> handler;
    private readonly List<string> requests = new();

    public LoopbackHttp(Func<string, Answer> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>Each request: its request line, then its headers, one per line.</summary>
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToArray(); } }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
                    head.Append((char)one[0]);
                var text = head.ToString().TrimEnd();
                lock (requests) requests.Add(text);
                var path = text.Split(' ').ElementAtOrDefault(1) ?? "/";
                var answer = handler(path);
                // Status 0: the connection is dropped unanswered, as a server going down does.
                if (answer.Status == 0) return;
                if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, stop.Token);
                var header = $"HTTP/1.1 {answer.Status} X\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                if (answer.Trickle <= TimeSpan.Zero) await stream.WriteAsync(answer.Body, stop.Token);
                else
                    for (var i = 0; i < answer.Body.Length; i++)
                    {
                        await stream.WriteAsync(answer.Body.AsMemory(i, 1), stop.Token);
                        await Task.Delay(answer.Trickle, stop.Token);
                    }
            }
            catch (Exception) { }
        }
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
