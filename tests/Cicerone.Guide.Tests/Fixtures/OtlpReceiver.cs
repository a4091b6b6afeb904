/*
 * Collects metric exports over HTTP and turns their bytes into plain data points. The constructor
 * starts a background loop, Serve, which stores the body of each metrics POST and then signals a
 * semaphore. A test thread calls WaitForExport, takes a snapshot from Bodies and hands a body to
 * Decode. The stored list is the state both threads touch, so it is reached under its own lock.
 * Decode keeps no state: it walks down the nested messages by calling Fields at each level, and
 * Fields reads its tags and lengths through Varint. Dispose stops the listener, which ends the
 * loop.
 */
using System.Net;
using System.Text;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// A small OpenTelemetry collector stand-in on 127.0.0.1: takes OTLP/HTTP metric exports (protobuf
/// bodies on /v1/metrics) and reads the data points out of them with a protobuf wire reader of its own.
/// </summary>
public sealed class OtlpReceiver : IDisposable
{
    private readonly HttpListener listener;
    private readonly List<byte[]> bodies = new();
    /// <summary>
    /// Counts stored exports not yet waited for. An export that came before the wait still
    /// satisfies it, and each successful wait uses up one.
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);

    public OtlpReceiver()
    {
        listener = PublishedSite.ListenOnFreePort(out var port);
        Port = port;
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}");

    /// <summary>
    /// Copies the list under the lock, so a caller can enumerate it while Serve adds more. The byte
    /// arrays themselves are shared.
    /// </summary>
    public IReadOnlyList<byte[]> Bodies { get { lock (bodies) return bodies.ToArray(); } }

    /// <summary>Waits (in real time, bounded for a loaded machine) for an export to come.</summary>
    public bool WaitForExport(TimeSpan timeout) => arrived.Wait(timeout);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, and that is how the loop ends on
            // Dispose.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                // The body is read to its end before the path is looked at. Requests are handled
                // one after another, so bodies are kept in the order they were accepted.
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                if (context.Request.HttpMethod == "POST" && context.Request.Url!.AbsolutePath == "/v1/metrics")
                {
                    // Stored before the release below, so a thread woken by WaitForExport finds
                    // the body in the list.
                    lock (bodies) bodies.Add(body.ToArray());
                    arrived.Release();
                }
                // Other paths and methods get this answer too, but are not stored. An empty body
                // is a valid protobuf message with no fields set.
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/x-protobuf";
                context.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (Exception) { }
    }

    /// <summary>One data point: its metric, its attributes, its value (a sum's number, a histogram's count) and a histogram's sum.</summary>
    public sealed record Point(string Metric, IReadOnlyDictionary<string, string> Attributes, double Value, double Sum);

    /// <summary>The data points of an ExportMetricsServiceRequest.</summary>
    public static List<Point> Decode(byte[] request)
    {
        var points = new List<Point>();
        foreach (var resource in Fields(request).Where(f => f.number == 1))          // resource_metrics
            foreach (var scope in Fields(resource.bytes!).Where(f => f.number == 2))  // scope_metrics
                foreach (var metric in Fields(scope.bytes!).Where(f => f.number == 2)) // metrics
                {
                    var fields = Fields(metric.bytes!);
                    var name = Encoding.UTF8.GetString(fields.First(f => f.number == 1).bytes!);
                    // Gauge, sum and histogram all hold their points in field 1, so one inner loop
                    // serves the three. Other metric kinds are skipped.
                    foreach (var data in fields.Where(f => f.number is 5 or 7 or 9))  // gauge, sum, histogram
                        foreach (var point in Fields(data.bytes!).Where(f => f.number == 1))
                        {
                            var p = Fields(point.bytes!);
                            var attributes = new Dictionary<string, string>();
                            // Histogram points carry attributes in field 9, gauge and sum points
                            // in field 7.
                            var attributeField = data.number == 9 ? 9 : 7;
                            foreach (var kv in p.Where(f => f.number == attributeField))
                            {
                                var kvf = Fields(kv.bytes!);
                                var key = Encoding.UTF8.GetString(kvf.First(f => f.number == 1).bytes!);
                                // Field is a struct, so a missing value yields the default one,
                                // whose bytes are null. The key is still recorded, as it is when
                                // the value is not a string.
                                var any = kvf.FirstOrDefault(f => f.number == 2).bytes;
                                var text = any == null ? "" : Fields(any).Where(f => f.number == 1).Select(f => Encoding.UTF8.GetString(f.bytes!)).FirstOrDefault() ?? "";
                                attributes[key] = text;
                            }
                            double value, sum = 0;
                            if (data.number == 9)
                            {
                                // The count is an integer converted by value, while the sum is a
                                // double whose bits are reinterpreted. An absent sum has zero bits
                                // and reads as 0.
                                value = p.First(f => f.number == 4).fixed64;                       // count
                                sum = BitConverter.Int64BitsToDouble((long)p.FirstOrDefault(f => f.number == 5).fixed64);
                            }
                            else if (p.FirstOrDefault(f => f.number == 6) is { wire: 1 } asInt) value = (long)asInt.fixed64;
                            else value = BitConverter.Int64BitsToDouble((long)p.First(f => f.number == 4).fixed64);
                            points.Add(new Point(name, attributes, value, sum));
                        }
                }
        return points;
    }

    /// <summary>
    /// The wire type decides which of the last three members is filled: 0 the varint, 1 and 5 the
    /// fixed number, 2 the bytes.
    /// </summary>
    private record struct Field(int number, int wire, ulong varint, ulong fixed64, byte[]? bytes);

    /// <summary>The fields of one protobuf message, as the wire format lays them out.</summary>
    private static List<Field> Fields(byte[] message)
    {
        var fields = new List<Field>();
        var i = 0;
        while (i < message.Length)
        {
            var tag = Varint(message, ref i);
            // The low three bits are the wire type and the rest is the field number: tag 0x0A
            // gives field 1, wire type 2.
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            switch (wire)
            {
                case 0: fields.Add(new Field(number, wire, Varint(message, ref i), 0, null)); break;
                case 1: fields.Add(new Field(number, wire, 0, BitConverter.ToUInt64(message, i), null)); i += 8; break;
                case 2:
                    var length = (int)Varint(message, ref i);
                    // Nested messages, strings and byte fields look alike on the wire, so the
                    // slice stays raw and the caller decides whether to parse it again.
                    fields.Add(new Field(number, wire, 0, 0, message[i..(i + length)]));
                    i += length;
                    break;
                case 5: fields.Add(new Field(number, wire, 0, BitConverter.ToUInt32(message, i), null)); i += 4; break;
                default: throw new InvalidDataException($"wire type {wire}");
            }
        }
        return fields;
    }

    private static ulong Varint(byte[] b, ref int i)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var x = b[i++];
            // Seven bits per byte, lowest group first, with the high bit meaning more follow: AC
            // 02 gives 44 + (2 << 7) = 300. The index is left on the byte after the number.
            value |= (ulong)(x & 0x7f) << shift;
            if ((x & 0x80) == 0) return value;
        }
    }
}
