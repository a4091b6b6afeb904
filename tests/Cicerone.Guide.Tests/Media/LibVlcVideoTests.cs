/*
 * Runs the real LibVLC back end without sound or window on a film read from disk and over HTTP.
 * Since LibVLC works on its own threads, tests open a stream and then call Until, which stands in
 * for the frame loop by draining the hand-back queue and updating the stream until a condition
 * holds or time runs out. LoopbackFilmServer supplies the HTTP source, answering on pool threads
 * while the test polls. Further cases cover failing sources, release of closed films and the
 * arithmetic of frame scaling.
 */
using Cicerone.Components.Video;
using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Media;

/// <summary>The LibVLC back end on the demo's real film, headless: frames, length, play, seek.</summary>
public sealed class LibVlcVideoTests : IDisposable
{
    private static readonly string Film = Path.Combine(GuideHarness.DemoGuide, "films", "varda.webm");
    private readonly MemorySink sink = new();
    private readonly HeadlessBackend headless = new();
    private readonly LibVlcVideoBackend video;
    /// <summary>
    /// The callback does nothing because no frame loop needs waking here; the tests call Drain
    /// themselves.
    /// </summary>
    private readonly HandBack hand = new(_ => { });

    public LibVlcVideoTests()
    {
        video = new LibVlcVideoBackend(new DebugLog(sink), withSound: false);
    }

    public void Dispose() => video.Dispose();

    /// <summary>Updates the stream as the frame loop would until the condition holds (LibVLC decodes on its own threads).</summary>
    private bool Until(IVideoStream s, Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Draining and updating come before the check, so each pass judges the state after
            // both. A timeout gives false instead of throwing, which lets the caller's assertion
            // add its own message.
            hand.Drain();
            s.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void ARealClipGivesFramesAndALength()
    {
        using var stream = video.Open(Film, null, headless.Assets, hand)!;
        Assert.NotNull(stream);
        // Waiting for either outcome lets a failed open end at once instead of using up the 15
        // seconds; the next assertion tells the two apart, and the log lines explain a timeout.
        Assert.True(Until(stream, () => stream.IsPrepared || stream.Failed), string.Join("\n", sink.Lines));
        Assert.False(stream.Failed);
        Assert.Equal(25, stream.FrameRate, 3);
        Assert.InRange(stream.FrameCount, 395, 405); // 16 s at 25 frames a second
        var frame = stream.CurrentFrame!;
        Assert.Equal((640, 360), (frame.Width, frame.Height));
        Assert.False(stream.IsPlaying); // prepared, held at the first frame

        stream.Play();
        Assert.True(Until(stream, () => stream.Time > 0.5));
        stream.Pause();
        // The film is paused shortly after 0.5 s, so a time near 10 can come only from the seek.
        // Half a second of tolerance is allowed for where the seek lands.
        stream.Time = 10;
        Assert.True(Until(stream, () => Math.Abs(stream.Time - 10) < 0.5), $"time {stream.Time}");
    }

    // A visitor who opens the film page again and again: each film, once closed, is let go of wholly
    // (LibVLC's player, its event handlers, the frame buffers), not only taken off the list of open ones.
    [Fact]
    public void AClosedFilmIsLetGoOfSoNothingKeepsItsFrames()
    {
        // ToArray opens and closes all three films here, before the wait; a lazy query would open
        // them again at each enumeration.
        var films = Enumerable.Range(0, 3).Select(_ => OpenShowAndClose()).ToArray();
        // Dispose may return before the player is torn down, so the count of open films is awaited
        // before memory is examined.
        Assert.True(SpinWait.SpinUntil(() => video.OpenFilms == 0, TimeSpan.FromSeconds(30)), $"{video.OpenFilms} film(s) still open");
        // One collection may not be enough, since objects can be held by finalizers or by late
        // messages still in the queue; up to ten rounds are tried, stopping once all are gone.
        for (var i = 0; i < 10 && films.Any(f => f.IsAlive); i++)
        {
            hand.Drain(); // what LibVLC said late is handed back and dropped
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(0, films.Count(f => f.IsAlive));
    }

    /// <summary>
    /// Inlining could leave the stream in a local or register of the calling test, which would keep
    /// it alive through the collections. Only the weak reference may leave this method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference OpenShowAndClose()
    {
        var stream = video.Open(Film, null, headless.Assets, hand)!;
        Assert.True(Until(stream, () => stream.IsPrepared || stream.Failed), string.Join("\n", sink.Lines));
        Assert.False(stream.Failed);
        stream.Dispose();
        return new WeakReference(stream);
    }

    [Fact]
    public void AStreamFromALoopbackServerGivesFrames()
    {
        using var server = new LoopbackFilmServer(File.ReadAllBytes(Film));
        using var stream = video.Open(server.Address, null, headless.Assets, hand)!;
        Assert.True(Until(stream, () => stream.IsPrepared || stream.Failed), string.Join("\n", sink.Lines));
        Assert.False(stream.Failed);
        Assert.Equal(640, stream.CurrentFrame!.Width);
        stream.Play();
        Assert.True(Until(stream, () => stream.Time > 0.3));
        // Proves that the pictures came through the server.
        Assert.True(server.Requests > 0);
    }

    // Nothing listens on the port; a file that is no film; a file that is not there.
    [Theory]
    [InlineData("closed-port")]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void AFilmThatCannotBePlayedFails(string kind)
    {
        var garbage = Path.Combine(Path.GetTempPath(), $"cicerone-garbage-{Guid.NewGuid():N}.webm");
        // A fixed byte pattern, the same on each run: i = 7 gives 259, which is stored as 3.
        File.WriteAllBytes(garbage, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        try
        {
            var target = kind switch
            {
                "closed-port" => $"http://127.0.0.1:{LoopbackFilmServer.FreePort()}/film.webm",
                "garbage" => garbage,
                _ => garbage + ".not-there",
            };
            // Even for a target that cannot be played, Open must return a stream; the failure is
            // reported later through Failed.
            using var stream = video.Open(target, null, headless.Assets, hand)!;
            Assert.True(Until(stream, () => stream.IsPrepared || stream.Failed));
            Assert.True(stream.Failed);
        }
        finally { File.Delete(garbage); }
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale, which keeps the proportions: 4000 × 1000 is
    /// scaled by 1920 / 4000 = 0.48 to 1920 × 480, and 1000 × 4000 by 1080 / 4000 = 0.27 to 270 ×
    /// 1080. Smaller frames are not enlarged, and a zero side gives 0 × 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(4000, 1000, 1920, 480)]
    [InlineData(1000, 4000, 270, 1080)]
    [InlineData(0, 100, 0, 0)]
    public void FramesAreScaledDownToFitTheLargestFrame(int w, int h, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), LibVlcVideoStream.FitFrame(w, h));
}

/// <summary>Serves one film over HTTP on 127.0.0.1 until disposed; range requests get their slice.</summary>
internal sealed class LoopbackFilmServer : IDisposable
{
    private readonly System.Net.HttpListener listener = new();
    private readonly byte[] film;
    /// <summary>
    /// Raised on the serving task and read by the test thread, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int requests;

    public LoopbackFilmServer(byte[] film)
    {
        this.film = film;
        var port = FreePort();
        Address = $"http://127.0.0.1:{port}/varda.webm";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        // Must come before Serve is started, whose loop ends at once if the listener is not yet
        // listening.
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }
    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// Port 0 lets the system pick a free port. The probe is stopped before returning, so the
    /// server can bind the port, or the closed-port case can find nobody listening there.
    /// </summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            System.Net.HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is how this loop normally
            // ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref requests);
            // Answered on a separate task, so a long transfer does not hold up a further range
            // request, such as one made by a seek.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(System.Net.HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            long from = 0, to = film.Length - 1;
            var range = context.Request.Headers["Range"];
            response.Headers["Accept-Ranges"] = "bytes";
            response.ContentType = "video/webm";
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // "bytes=100-199" gives from 100 and to 199, while "bytes=100-" leaves the end at
                // the last byte. An end beyond the film is cut back to it.
                var parts = range[6..].Split('-');
                from = long.Parse(parts[0]);
                if (parts.Length > 1 && parts[1].Length > 0) to = Math.Min(to, long.Parse(parts[1]));
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{to}/{film.Length}";
            }
            // Both ends are inclusive, hence the + 1: 100 to 199 is 100 bytes.
            response.ContentLength64 = to - from + 1;
            response.OutputStream.Write(film, (int)from, (int)(to - from + 1));
            response.Close();
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException or FormatException)
        {
            // A player that hangs up in mid-transfer, or a range that does not parse, ends here
            // with the connection dropped, so the exception stays inside this task.
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
