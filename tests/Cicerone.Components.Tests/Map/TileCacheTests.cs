/*
 * Drives a TileStore over real and faked sources to check what reaches the disk cache and when a
 * failed tile is tried again. A test asks for tiles with Request, lets Settle pump the store until
 * its loaders are idle, then looks at Get, IsBlank, the counters, the log and the files. Waits are
 * not slept through: most stores read the time from the clock field, which a test moves on by
 * TileStore.RetryDelay. The last tests work on DiskCache and the opening of a source directly,
 * without a store.
 */
using System.Collections.Concurrent;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Tests.Shared;

namespace Cicerone.Components.Tests.Map;

/// <summary>
/// The downloaded-tile cache keeps only tiles that decode; a tile the network did not give is asked for
/// again with a growing wait while the map is open; a trickling server lets go of its loader; what a
/// killed download left is swept.
/// </summary>
public sealed class TileCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder, log and clock start
    /// fresh and no case sees another's cache.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-tile-cache-").FullName;
    private readonly ConcurrentQueue<string> log = new();
    private TimeSpan clock = TimeSpan.FromHours(1);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// 2 × 2 pixels at four bytes each make the 16 bytes. It has to be a real picture, because
    /// DecodingPixels runs the real decoder and a tile is cached only if it decodes.
    /// </summary>
    private static readonly byte[] Png = SoftwareRenderer.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    /// <summary>Decodes with the program's own managed decoder; textures are only counted.</summary>
    private sealed class DecodingPixels : ITilePixels
    {
        public RgbaImage? Decode(byte[] encoded, long maxPixels, out string? error) => ImageDecoder.Decode(encoded, maxPixels, out error);
        public TextureHandle? Create(RgbaImage image) => new TextureHandle(image.Width, image.Height, null);
        public void Unload(TextureHandle texture) { }
    }

    private string Cache => Path.Combine(folder, "cache");

    private string[] CachedFiles() => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*", SearchOption.AllDirectories) : [];

    /// <summary>
    /// The lambda reads the field at each call, so moving clock later in a test moves the time of a
    /// store that already exists.
    /// </summary>
    private TileStore Store(ITileSource source, int loaders = 2) => new(source, new DecodingPixels(), log.Enqueue, "osm", loaders) { Now = () => clock };

    /// <summary>
    /// Loaders run on their own threads and their results are taken in by Pump, so waiting without
    /// pumping would not end. A tile that is waiting out its retry delay does not count as busy;
    /// otherwise a test with a failing server would run into the 30 seconds, which are real time
    /// and not the test's clock.
    /// </summary>
    private static void Settle(TileStore store, long frame = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (store.Busy && DateTime.UtcNow < until) { Thread.Sleep(2); store.Pump(frame, 100); }
        Assert.False(store.Busy, "the store did not settle");
    }

    public static TheoryData<string> BadAnswers => new() { "captive portal page", "empty body", "cut-off picture", "server error", "server down" };

    /// <summary>
    /// The first three answers come with status 200, so the status alone cannot tell them from a
    /// good tile. The cut-off picture even begins as a valid PNG and fails only when it is decoded.
    /// </summary>
    private static LoopbackHttp.Answer Bad(string kind) => kind switch
    {
        "captive portal page" => new(200, "<html><body>Log in to the museum's Wi-Fi</body></html>"u8.ToArray(), "text/html"),
        "empty body" => new(200, Array.Empty<byte>(), "image/png"),
        "cut-off picture" => new(200, Png[..(Png.Length / 2)], "image/png"),
        "server error" => new(503, Array.Empty<byte>()),
        "server down" => new(0, Array.Empty<byte>()),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerIsNotCachedAndTheTileAppearsOnceTheServerAnswersWell(string kind)
    {
        // The server's lambda captures this variable, so setting it to true later changes the
        // answers of the server that is already running.
        var good = false;
        using var server = new LoopbackHttp(_ => good ? new LoopbackHttp.Answer(200, Png, "image/png") : Bad(kind));
        using var store = Store(new XyzTileSource(server.Address + "/{z}/{x}/{y}.png", null, MapHttp.Shared.Client, Cache, log.Enqueue));
        var key = new TileKey(3, 2, 1);

        store.Request(key);
        Settle(store);
        Assert.Null(store.Get(key, 1));
        Assert.False(store.IsBlank(key));            // not given up on
        Assert.Empty(CachedFiles());                 // nothing of the bad answer is kept
        Assert.Equal(1, store.RetryingCount);

        // Before its wait is over it is not asked for again, however often the map draws it.
        var asked = server.Requests.Count;
        // The clock has not moved since the failure, so none of these fifty requests may reach the
        // server.
        for (var i = 0; i < 50; i++) store.Request(key);
        Settle(store);
        Assert.Equal(asked, server.Requests.Count);

        good = true;
        // One failure means a wait of one second. The clock lands exactly on the end of it, and
        // the tile must be due at that moment, not just after it.
        clock += TileStore.RetryDelay(1);
        store.Request(key);
        Settle(store, 2);
        Assert.NotNull(store.Get(key, 2));
        Assert.Equal(0, store.RetryingCount);
        // Exactly one file, and it is a finished tile: the temporary file it was written through
        // must not remain beside it.
        Assert.Single(CachedFiles(), f => f.EndsWith(".tile", StringComparison.Ordinal));
        Assert.Equal(Png, File.ReadAllBytes(CachedFiles()[0]));
        Assert.True(log.Count <= 2, string.Join("\n", log)); // one line from the source or the store, not one per try
    }

    [Fact]
    public async Task ACachedTileThatDoesNotDecodeIsDroppedAndFetchedAgain()
    {
        using var server = new LoopbackHttp(_ => new LoopbackHttp.Answer(200, Png, "image/png"));
        var source = new XyzTileSource(server.Address + "/{z}/{x}/{y}.png", null, MapHttp.Shared.Client, Cache, log.Enqueue);
        // Opening includes the sweep of the cache folder, so it is let finish before the test
        // writes there by hand.
        await source.Opened;
        // What an older program kept: a captive portal's page under the tile's name.
        var key = new TileKey(4, 3, 2);
        var stale = StalePath(source, key);
        File.WriteAllText(stale, "<html>Log in</html>");

        using var store = Store(source);
        store.Request(key);
        Settle(store);
        // The first round reads the stale page from the disk, fails to decode it and deletes the
        // file. That counts as a failure like any other, so the fetch from the server comes only
        // after the wait, and writes the good tile to the same path.
        Assert.False(File.Exists(stale));
        clock += TileStore.RetryDelay(1);
        store.Request(key);
        Settle(store, 2);
        Assert.NotNull(store.Get(key, 2));
        Assert.Equal(Png, File.ReadAllBytes(stale));
    }

    /// <summary>Where the source caches a tile: found by keeping one and looking.</summary>
    private string StalePath(XyzTileSource source, TileKey key)
    {
        // Works only while the cache is empty, since Assert.Single refuses a second file. The good
        // tile it leaves behind is overwritten by the caller.
        source.Keep(key, Png);
        return Assert.Single(CachedFiles());
    }

    /// <summary>
    /// The wait is 2^(failures − 1) seconds, cut at 60: six failures give 32, and seven would give
    /// 64 but give 60. Forty failures would be 2^39 seconds, so that case also shows that a large
    /// count neither overflows nor passes the limit.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    [InlineData(7, 60)]      // the longest wait
    [InlineData(40, 60)]
    public void TheWaitBeforeAskingAgainDoublesUpToALimit(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), TileStore.RetryDelay(failures));

    /// <summary>Fails every read while down; once up, each read waits at a gate.</summary>
    private sealed class FlakySource : ITileSource
    {
        /// <summary>
        /// Written by the test and read by the loader threads, hence volatile.
        /// </summary>
        public volatile bool Down = true;
        public readonly ManualResetEventSlim Gate = new();
        public int Reads;
        public string Attribution => "";
        public int MinZoom => 0;
        public int MaxZoom => 19;
        public byte[]? Read(TileKey key, CancellationToken cancel)
        {
            if (Down) throw new TileUnavailableException("down");
            // Waiting with the token lets a store that is disposed while the gate is shut free its
            // loaders. Reads is raised after the gate, so it counts the reads that gave a tile and
            // not the failures.
            Gate.Wait(cancel);
            Interlocked.Increment(ref Reads);
            return Png;
        }
        public void Dispose() { }
    }

    [Fact]
    public void OnlyAFewFailedTilesAreAskedForAgainAtOnce()
    {
        var source = new FlakySource();
        using var store = Store(source, loaders: 8);
        var keys = Enumerable.Range(0, 10).Select(x => new TileKey(5, x, 0)).ToArray();
        foreach (var k in keys) store.Request(k);
        Settle(store);
        Assert.Equal(10, store.RetryingCount);

        source.Down = false;
        clock += TileStore.RetryDelay(1);
        foreach (var k in keys) store.Request(k);
        // The gate opens after all ten tiles have been asked for. Were it open during the loop, a
        // retry that finished early could make room for another and the count would depend on
        // timing. With eight loaders there are threads to spare, so it is the limit on retries
        // that holds the number down.
        source.Gate.Set();
        Settle(store, 2);
        Assert.Equal(MapLimits.MaxRetriesInFlight, source.Reads);
        Assert.Equal(MapLimits.MaxRetriesInFlight, store.CachedCount);

        // The next frames take the rest, a few at a time.
        for (var frame = 3; store.RetryingCount > 0 && frame < 20; frame++)
        {
            foreach (var k in keys) store.Request(k);
            Settle(store, frame);
        }
        Assert.Equal(10, store.CachedCount);
    }

    [Fact]
    public void ATileThatKeepsFailingWaitsLongerEachTime()
    {
        var source = new FlakySource();
        using var store = Store(source);
        var key = new TileKey(5, 1, 1);
        var tries = new List<TimeSpan>();
        var start = clock;
        // Four minutes of frames, a second apart, all asking for the tile.
        for (var second = 0; second <= 240; second++)
        {
            clock = start + TimeSpan.FromSeconds(second);
            store.Request(key);
            // Busy straight after Request means that the store took the tile up; during its wait a
            // request changes nothing and the second passes without a try.
            if (store.Busy) { tries.Add(clock - start); Settle(store); }
        }
        // The gaps are the waits 1, 2, 4, 8, 16, 32, 60 and 60 seconds, added up from the first
        // try at 0: 0 + 1 = 1, 1 + 2 = 3, and so on to 123 + 60 = 183.
        Assert.Equal(new[] { 0, 1, 3, 7, 15, 31, 63, 123, 183 }.Select(s => TimeSpan.FromSeconds(s)), tries.Take(9));
    }

    [Fact]
    public void ATileOverTheSizeLimitIsBlankAndNotAskedForAgain()
    {
        using var server = new LoopbackHttp(_ => new LoopbackHttp.Answer(200, new byte[5000], "image/png"));
        using var store = Store(new XyzTileSource(server.Address + "/{z}/{x}/{y}.png", null, MapHttp.Shared.Client, Cache, log.Enqueue, maxTileBytes: 1000));
        var key = new TileKey(6, 1, 1);
        store.Request(key);
        Settle(store);
        Assert.True(store.IsBlank(key));
        Assert.Equal(0, store.RetryingCount);
        // Ten failures would mean the longest wait, so if the tile were to be retried at all, it
        // would be due now. The single request below shows that it is not.
        clock += TileStore.RetryDelay(10);
        store.Request(key);
        Settle(store);
        Assert.Single(server.Requests);
        Assert.Contains("larger than 1000 bytes; left blank", Assert.Single(log));
    }

    [Fact]
    public void AWindowAsleepUntilTheNextEventIsWokenWhenAFailedTileIsDue()
    {
        // Declared before the store and so disposed after it, as the store's timer may still call
        // Set until the store has ended.
        using var woken = new ManualResetEventSlim();
        var source = new FlakySource();
        // Now is left alone here: the timer runs in real time, and a clock that stands still would
        // never make the tile due.
        using var store = new TileStore(source, new DecodingPixels(), log.Enqueue, "osm", wake: woken.Set);
        store.Request(new TileKey(5, 1, 1));
        Settle(store);
        Assert.Equal(1, store.RetryingCount);
        // Nothing else happens: no input, no frame; the store's timer asks for one when the wait is over.
        Assert.True(woken.Wait(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void ATricklingServerIsCutOffAndItsLoaderServesTheNextTile()
    {
        using var server = new LoopbackHttp(path => path.StartsWith("/9/", StringComparison.Ordinal)
            ? new LoopbackHttp.Answer(200, new byte[100_000], "image/png", Trickle: TimeSpan.FromMilliseconds(50))
            : new LoopbackHttp.Answer(200, Png, "image/png"));
        // The 100,000 bytes trickle in with pauses, far too slowly for the one-second deadline. No
        // cache folder is given, and the store has a single loader, so the second tile can load
        // only once the first read has been cut off.
        var source = new XyzTileSource(server.Address + "/{z}/{x}/{y}.png", null, MapHttp.Shared.Client, null, log.Enqueue, deadline: TimeSpan.FromSeconds(1));
        using var store = Store(source, loaders: 1);

        store.Request(new TileKey(9, 0, 0));
        store.Request(new TileKey(8, 0, 0));
        Settle(store);

        Assert.NotNull(store.Get(new TileKey(8, 0, 0), 1));
        // The cut-off tile is to be tried again, not left blank, because the server may do better
        // next time.
        Assert.Equal(1, store.RetryingCount);
        Assert.Contains(log, l => l.Contains("no whole answer within 1 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1.tile.2147483647.tmp", 0, true)]    // its writer is gone
    [InlineData("1.tile.{self}.tmp", 0, false)]       // being written by a running program
    [InlineData("1.tile.{self}.tmp", 5, true)]        // too old to be a write under way
    [InlineData("odd.tmp", 0, false)]                 // no writer named: only its age tells
    [InlineData("odd.tmp", 5, true)]
    [InlineData("1.tile", 5, false)]                  // a tile, however old
    public void LeftoversOfAKilledDownloadAreSwept(string name, int minutesOld, bool swept)
    {
        // A temporary file carries its writer's process number in its name. Attribute arguments
        // must be constants, so {self} stands for the number of the running process and is filled
        // in here; 2147483647 is the largest int, taken as a process that is not running.
        var path = Path.Combine(Cache, "abc", "3", "1", name.Replace("{self}", Environment.ProcessId.ToString()));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[10]);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesOld));

        DiskCache.SweepLeftovers(Cache, MapLimits.LeftoverAge);
        Assert.Equal(!swept, File.Exists(path));
    }

    [Fact]
    public async Task OpeningADownloadedStyleSweepsItsLeftoversOffTheFrameLoop()
    {
        const string template = "http://127.0.0.1:1/{z}/{x}/{y}.png";
        var first = new XyzTileSource(template, null, MapHttp.Shared.Client, Cache, log.Enqueue);
        // The first source's own sweep must be over before the leftover is made, or it could
        // delete the file and the test would prove nothing about the second source.
        await first.Opened;
        first.Keep(new TileKey(2, 1, 1), Png);
        var tile = Assert.Single(CachedFiles());
        var leftover = tile + ".2147483647.tmp";
        File.WriteAllBytes(leftover, new byte[5]);

        var next = new XyzTileSource(template, null, MapHttp.Shared.Client, Cache, log.Enqueue);
        // The sweep runs in the background, so the test waits for Opened; WaitAsync throws after
        // 30 seconds instead of hanging the run.
        await next.Opened.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(tile));
    }
}
