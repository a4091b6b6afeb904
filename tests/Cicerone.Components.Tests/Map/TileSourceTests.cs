/*
 * Checks where tiles come from and how TileStore loads and keeps them. The first half reads
 * MbTilesSource and XyzTileSource directly, against SQLite files built in a temporary folder and a
 * local HTTP server, and checks that trouble ends in a blank tile or an exception and one log
 * line. The second half puts fake sources and FakePixels under a TileStore: Request queues a key,
 * loader threads call Read, Pump turns results into textures on the calling thread, and Get hands
 * them out. The fakes count calls or block at an event, so that a test can stop a loader at a
 * known point.
 */
using System.Collections.Concurrent;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace Cicerone.Components.Tests.Map;

/// <summary>Tile sources (MBTiles, XYZ over HTTP with its disk cache) and the bounded store that loads them off the frame loop.</summary>
public sealed class TileSourceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-tiles-").FullName;
    private readonly ConcurrentQueue<string> log = new();

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open, and Windows will not delete an open
        // file, so the pools are emptied first. If the folder still cannot be deleted it is left
        // behind, as that says nothing about the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>An MBTiles file with the given tiles, rows in TMS order as the format stores them.</summary>
    private string MbTiles(params (int z, int x, int tmsRow, byte[] data)[] tiles)
    {
        var path = Path.Combine(folder, Guid.NewGuid() + ".mbtiles");
        // Without pooling the file is closed when this connection is disposed, so the source under
        // test opens a file that nobody else holds.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using (var c = db.CreateCommand())
        {
            // The metadata has no bounds row, and gives zooms 1 to 5 whatever tiles are passed in.
            c.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                            "INSERT INTO metadata VALUES ('attribution', 'Drawn by hand'), ('minzoom', '1'), ('maxzoom', '5');";
            c.ExecuteNonQuery();
        }
        foreach (var (z, x, y, data) in tiles)
        {
            using var c = db.CreateCommand();
            c.CommandText = "INSERT INTO tiles VALUES ($z, $x, $y, $d)";
            c.Parameters.AddWithValue("$z", z);
            c.Parameters.AddWithValue("$x", x);
            c.Parameters.AddWithValue("$y", y);
            c.Parameters.AddWithValue("$d", data);
            c.ExecuteNonQuery();
        }
        return path;
    }

    [Fact]
    public void MbTilesAreReadInTmsRowOrderWithTheirMetadata()
    {
        // At zoom 2 there are four rows and the two schemes count from opposite ends: TMS row =
        // 2^2 − 1 − y. So y 0 reads row 3, which holds 7, and y 3 reads row 0, which holds 9.
        using var source = new MbTilesSource(MbTiles((2, 1, 3, new byte[] { 7 }), (2, 1, 0, new byte[] { 9 })), "t", log.Enqueue);
        Assert.Equal("Drawn by hand", source.Attribution);
        Assert.Equal((1, 5), (source.MinZoom, source.MaxZoom));
        Assert.Equal(new byte[] { 7 }, source.Read(new TileKey(2, 1, 0), default)); // XYZ row 0 is the top: TMS row 3
        Assert.Equal(new byte[] { 9 }, source.Read(new TileKey(2, 1, 3), default));
        Assert.Null(source.Read(new TileKey(2, 2, 2), default));
        Assert.Null(source.Read(new TileKey(2, 9, 0), default)); // no such tile at that zoom
        Assert.Empty(log);
    }

    [Fact]
    public void TheWarmUpsSourceInMemoryReadsLikeAFileAndTheStoreWarmsWithoutAWorld()
    {
        using (var source = MbTilesSource.InMemory(new byte[] { 4, 2 }, log.Enqueue))
        {
            // The one picture is served at zoom 0 and again at 1/1/0; its neighbour 1/1/1 is
            // missing on purpose, so that finding nothing is covered too.
            Assert.Equal(new byte[] { 4, 2 }, source.Read(new TileKey(0, 0, 0), default));
            Assert.Equal(new byte[] { 4, 2 }, source.Read(new TileKey(1, 1, 0), default));
            Assert.Null(source.Read(new TileKey(1, 1, 1), default));
            Assert.NotNull(source.Bounds);
            Assert.Equal((0, 1), (source.MinZoom, source.MaxZoom));
        }
        TileStore.Warm();
        Assert.Empty(log);
    }

    /// <summary>
    /// The text is west, south, east, north in degrees, and the box is in Web Mercator with the
    /// world as 0 to 1 and y running down. West 0 becomes (0 + 180) / 360 = 0.5, the equator
    /// becomes y 0.5, and 85.0511287798° north becomes y 0. North therefore gives Y0 and south Y1.
    /// Text that makes no proper box gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("-180,-85.0511287798,180,85.0511287798", 0.0, 0, 1, 1)]
    [InlineData(" 0, 0, 180, 85.0511287798 ", 0.5, 0, 1, 0.5)]
    [InlineData("0,0,0,10", null, 0, 0, 0)]          // no width
    [InlineData("10,0,5,10", null, 0, 0, 0)]         // west past east
    [InlineData("0,0,190,10", null, 0, 0, 0)]        // no place on Earth
    [InlineData("0,0,NaN,10", null, 0, 0, 0)]
    [InlineData("0,0,10", null, 0, 0, 0)]
    [InlineData("", null, 0, 0, 0)]
    public void MbTilesBoundsBecomeAWorldBox(string text, double? x0, double y0, double x1, double y1)
    {
        var box = UnitBox.FromDegrees(text);
        if (x0 == null) { Assert.Null(box); return; }
        var b = box!.Value;
        // The latitude limit is written with ten decimals, so its projection only comes very close
        // to 0 and 1; rounding to six places takes that up.
        Assert.Equal((x0.Value, y0, x1, y1), (Math.Round(b.X0, 6), Math.Round(b.Y0, 6), Math.Round(b.X1, 6), Math.Round(b.Y1, 6)));
    }

    [Fact]
    public void AFileThatIsNotSqliteLogsOneLineAndGivesNoTiles()
    {
        var path = Path.Combine(folder, "fake.mbtiles");
        File.WriteAllText(path, "these are not the tiles you are looking for");
        using var source = new MbTilesSource(path, "map/fake.mbtiles", log.Enqueue);
        // Neither the constructor nor a read throws on a file that is not a database. Two tiles
        // are read to show that the complaint is made once for the source, not once per tile.
        Assert.Null(source.Read(new TileKey(1, 0, 0), default));
        Assert.Null(source.Read(new TileKey(1, 1, 0), default));
        var line = Assert.Single(log);
        Assert.StartsWith("Map tiles \"map/fake.mbtiles\" cannot be read", line);
    }

    /// <summary>Views that never end, where the metadata or the tiles should be.</summary>
    [Theory]
    [InlineData("metadata")]
    [InlineData("tiles")]
    public async Task AQueryThatNeverEndsIsStoppedAndLogsOneLine(string endless)
    {
        var path = MbTiles((1, 0, 0, new byte[] { 7 }));
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // Each view has the columns that the source asks for under the table's own name, so
            // the source's ordinary query runs into it.
            var columns = endless == "metadata" ? "'attribution' AS name, n AS value" : "1 AS zoom_level, 0 AS tile_column, 0 AS tile_row, x'07' AS tile_data";
            // The recursion counts up from 1 without end while the filter wants n below 0. SQLite
            // therefore goes on looking for a first row that never comes, and the query has to be
            // stopped from outside.
            c.CommandText = $"DROP TABLE {endless}; CREATE VIEW {endless} AS WITH RECURSIVE r(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM r) SELECT {columns} FROM r WHERE n < 0;";
            c.ExecuteNonQuery();
        }

        // Read on another thread, so that a query that is not stopped fails the test after 60
        // seconds instead of hanging the run.
        var reading = Task.Run(() =>
        {
            using var source = new MbTilesSource(path, "map/endless.mbtiles", log.Enqueue);
            return source.Read(new TileKey(1, 0, 1), default);
        });

        Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(60))) == reading, "the query was not stopped");
        // In the metadata case the tiles table is whole and does hold this tile, as row 0 at zoom
        // 1 is y 1. Null shows that a source whose metadata could not be read gives no tiles at
        // all.
        Assert.Null(await reading);
        var line = Assert.Single(log);
        // The limits differ: 0.25 s for the metadata query and 2 s for a tile.
        Assert.Equal($"Map tiles \"map/endless.mbtiles\" cannot be read (a query ran past its limit of {(endless == "metadata" ? "0.25" : "2")} s); the map shows blank tiles.", line);
    }

    [Fact]
    public void ATileOverTheSizeLimitIsLeftBlank()
    {
        using var source = new MbTilesSource(MbTiles((1, 0, 0, new byte[100])), "t", log.Enqueue, maxTileBytes: 50);
        // The tile is there, 100 bytes against a limit of 50, so the null comes from the size
        // check and not from a wrong row.
        Assert.Null(source.Read(new TileKey(1, 0, 1), default));
        Assert.Contains("over the limit of 50", Assert.Single(log));
    }

    [Fact]
    public void XyzTilesAreFetchedOnceWithAPoliteAgentThenServedFromTheDiskCache()
    {
        // The server knows one address, with the key filled in. Had the source left {key} as it
        // stands, the first read would get the 404 and return null.
        using var server = new LoopbackHttp(path => path == "/3/2/1.png?k=SECRET" ? new LoopbackHttp.Answer(200, new byte[] { 1, 2, 3 }, "image/png") : new LoopbackHttp.Answer(404, Array.Empty<byte>()));
        var cache = Path.Combine(folder, "cache");
        var source = new XyzTileSource(server.Address + "/{z}/{x}/{y}.png?k={key}", "SECRET", MapHttp.Shared.Client, cache, log.Enqueue);

        var tile = source.Read(new TileKey(3, 2, 1), default);
        Assert.Equal(new byte[] { 1, 2, 3 }, tile);
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache, "*.tile", SearchOption.AllDirectories) : []); // kept only once it decodes
        // Read does not write to the disk itself; whoever has decoded the tile calls Keep. After
        // that the same read is answered from the file, which is why the server sees two requests
        // for three reads: the first one and the missing tile.
        source.Keep(new TileKey(3, 2, 1), tile!);
        Assert.Equal(new byte[] { 1, 2, 3 }, source.Read(new TileKey(3, 2, 1), default));
        // A 404 returns null, which says that there is no such tile. A server that cannot be
        // reached throws TileUnavailableException instead, and the store uses the difference to
        // tell a blank tile from one to try again.
        Assert.Null(source.Read(new TileKey(3, 0, 0), default)); // 404: no tile, no complaint

        Assert.Equal(2, server.Requests.Count);
        Assert.Contains("User-Agent: Cicerone/", server.Requests[0]);
        Assert.Single(Directory.GetFiles(cache, "*.tile", SearchOption.AllDirectories));
        Assert.Empty(log);
        Assert.Equal(server.Address + "/3/2/1.png?k=***", source.LoggedAddress(new TileKey(3, 2, 1)));
    }

    [Theory]
    [InlineData(1000, 3)]   // within the bound: nothing goes
    [InlineData(250, 2)]    // the oldest goes first
    [InlineData(100, 1)]
    [InlineData(0, 0)]
    public void TheDiskCacheIsTrimmedOldestFirst(long bound, int left)
    {
        var cache = Path.Combine(folder, "trim");
        var files = new[] { "3/1/1.tile", "3/1/2.tile", "4/2/2.tile" };
        for (var i = 0; i < files.Length; i++)
        {
            var path = Path.Combine(cache, files[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[100]);
            // Each file is dated a day after the one before, so the array runs from oldest to
            // newest and the files expected to stay are its tail.
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        // The three files come to 300 bytes. A bound of 250 removes one and leaves 200; a bound of
        // 100 removes two and leaves exactly 100, which is still allowed.
        DiskCache.Trim(cache, bound);
        var kept = files.Where(f => File.Exists(Path.Combine(cache, f))).ToArray();
        Assert.Equal(files[(files.Length - left)..], kept);
    }

    [Fact]
    public void AnUnreachableTileServerLogsOneLineWithTheKeyMasked()
    {
        // The doubled braces come out of the interpolated string as single ones, leaving {z}, {x},
        // {y} and {key} for the source to fill in.
        var source = new XyzTileSource($"http://127.0.0.1:{LoopbackHttp.ClosedPort()}/{{z}}/{{x}}/{{y}}?key={{key}}", "SECRET", MapHttp.Shared.Client, null, log.Enqueue);
        // Each of the three reads throws, so the store learns of each failure, yet the log gets
        // one line for the source.
        for (var i = 0; i < 3; i++) Assert.Throws<TileUnavailableException>(() => source.Read(new TileKey(4, i, 0), default));
        var line = Assert.Single(log);
        Assert.Contains("key=***", line);
        Assert.DoesNotContain("SECRET", line);
    }

    // ---------- the store ----------

    /// <summary>Pixels that "decode" a tile whose first byte is not 0 into a 2×2 picture, and count textures.</summary>
    internal sealed class FakePixels : ITilePixels
    {
        public int Created, Unloaded;
        public RgbaImage? Decode(byte[] encoded, long maxPixels, out string? error)
        {
            // The word "broken" turns up again in the log line that
            // AMissingOrBrokenTileIsBlankAndNotAskedForAgain expects. An empty tile counts as
            // broken too, and the length is checked first so that encoded[0] exists.
            error = encoded.Length > 0 && encoded[0] != 0 ? null : "broken";
            return error == null ? new RgbaImage(2, 2, new byte[16]) : null;
        }
        public TextureHandle? Create(RgbaImage image) { Created++; return new TextureHandle(image.Width, image.Height, null); }
        public void Unload(TextureHandle texture) => Unloaded++;
    }

    internal sealed class TableSource : ITileSource
    {
        public readonly ConcurrentDictionary<TileKey, byte[]> Tiles = new();
        public int Reads;
        public string Attribution => "";
        public int MinZoom => 0;
        public int MaxZoom => 19;
        /// <summary>
        /// Reads is raised for missing tiles as well as found ones, and with Interlocked because
        /// several loaders call this at once.
        /// </summary>
        public byte[]? Read(TileKey key, CancellationToken cancel) { Interlocked.Increment(ref Reads); return Tiles.TryGetValue(key, out var t) ? t : null; }
        public void Dispose() { }
    }

    private static void Settle(TileStore store, long frame)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // Tiles become textures inside Pump, so the loop has to pump as well as wait. After ten
        // seconds it returns without complaint and leaves it to the caller's assertions to fail.
        while (store.Busy && DateTime.UtcNow < until) { Thread.Sleep(2); store.Pump(frame, 100); }
    }

    [Fact]
    public void TilesLoadOffTheFrameLoopAndTheLeastRecentlyDrawnLeaveFirst()
    {
        var source = new TableSource();
        for (var x = 0; x < 8; x++) source.Tiles[new TileKey(3, x, 0)] = new byte[] { 1 };
        var pixels = new FakePixels();
        using var store = new TileStore(source, pixels, log.Enqueue, "t") { MaxCount = 4 };

        for (var x = 0; x < 4; x++) store.Request(new TileKey(3, x, 0));
        Assert.Null(store.Get(new TileKey(3, 0, 0), 1)); // asked for, not there yet: nothing waits on the frame
        Settle(store, 1);
        Assert.Equal(4, store.CachedCount);

        // Drawn in the order 1, 2, 3, 0: tiles 1 and 2 are the least recently drawn.
        for (var x = 1; x <= 4; x++) store.Get(new TileKey(3, x % 4, 0), 1 + x);
        // The loop above drew tiles 1, 2, 3 and 0 in frames 2 to 5. Two more tiles with room for
        // four push out the two with the oldest frames, 1 and 2.
        for (var x = 4; x < 6; x++) store.Request(new TileKey(3, x, 0));
        Settle(store, 6);

        Assert.Equal(4, store.CachedCount);
        Assert.NotNull(store.Get(new TileKey(3, 0, 0), 7));
        Assert.Null(store.Get(new TileKey(3, 1, 0), 7));
        Assert.Null(store.Get(new TileKey(3, 2, 0), 7));
        Assert.Equal(2, pixels.Unloaded);
        // Four tiles of 2 × 2 pixels at four bytes each: 64 bytes. The count must fall when a tile
        // is pushed out, not just rise when one is loaded.
        Assert.Equal(4 * 2 * 2 * 4, store.CachedBytes);
    }

    /// <summary>A source whose tile (z, 7, 0) hangs until the read is cancelled, as a stalled server does.</summary>
    private sealed class HangingSource : ITileSource
    {
        public readonly TableSource Table = new();
        public readonly ManualResetEventSlim Hanging = new();
        public bool Disposed;
        public string Attribution => "";
        public int MinZoom => 0;
        public int MaxZoom => 19;
        public byte[]? Read(TileKey key, CancellationToken cancel)
        {
            // Column 7 is the one that hangs; the other columns go to the table, so a test can
            // load some tiles normally first.
            if (key.X != 7) return Table.Read(key, cancel);
            // Set before blocking, so that the test knows a loader is inside the read when it
            // disposes the store. Only cancelling the token ends the wait.
            Hanging.Set();
            cancel.WaitHandle.WaitOne();
            return null;
        }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void WhenTheMapEndsItsTexturesAreUnloadedAndItsLoadersStopEvenInAHangingRead()
    {
        var source = new HangingSource();
        for (var x = 0; x < 3; x++) source.Table.Tiles[new TileKey(3, x, 0)] = new byte[] { 1 };
        var pixels = new FakePixels();
        var store = new TileStore(source, pixels, log.Enqueue, "t");
        for (var x = 0; x < 3; x++) store.Request(new TileKey(3, x, 0));
        Settle(store, 1);
        store.Request(new TileKey(3, 7, 0));
        // Without this wait the store could be disposed before a loader took the tile up, and the
        // hanging read would not be tested.
        Assert.True(source.Hanging.Wait(TimeSpan.FromSeconds(10)));

        store.Dispose();
        // Unloading is finished when Dispose returns: the three textures made are the three
        // unloaded, and the hanging tile never became one.
        Assert.Equal((3, 3), (pixels.Created, pixels.Unloaded));
        Assert.Equal(0, store.CachedCount);
        Assert.True(source.Disposed);
        // Disposing waits a moment for them, not for ever; on a loaded machine they may end just after.
        Assert.True(SpinWait.SpinUntil(() => store.LoadersEnded, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void AStoreEndedAsSoonAsItIsMadeEndsCleanlyAndOneKeptLoads()
    {
        // The loaders are started off the constructor's thread: a store may end before they run, and
        // none may start on a store already ended (its stop is gone by then).
        var ended = Enumerable.Range(0, 20).Select(_ => new TileStore(new TableSource(), new FakePixels(), log.Enqueue, "t")).ToList();
        // ToList above has already made the twenty stores. A lazy sequence would make twenty new
        // ones each time it was gone through, and the check below would then look at stores that
        // were never disposed.
        foreach (var store in ended) store.Dispose();
        Assert.True(SpinWait.SpinUntil(() => ended.All(s => s.LoadersEnded), TimeSpan.FromSeconds(30)));

        var source = new TableSource();
        source.Tiles[new TileKey(3, 1, 1)] = new byte[] { 1 };
        using var kept = new TileStore(source, new FakePixels(), log.Enqueue, "t");
        kept.Request(new TileKey(3, 1, 1));
        Settle(kept, 1);
        Assert.NotNull(kept.Get(new TileKey(3, 1, 1), 1));
        Assert.Empty(log);
    }

    /// <summary>A source whose reads wait at a gate, so requests pile up behind the loaders.</summary>
    private sealed class GatedSource : ITileSource
    {
        public readonly ManualResetEventSlim Gate = new();
        public int Entered, Reads;
        public string Attribution => "";
        public int MinZoom => 0;
        public int MaxZoom => 19;
        public byte[]? Read(TileKey key, CancellationToken cancel)
        {
            // Entered is raised before the gate and Reads after it, so a test can tell reads under
            // way from reads that finished.
            Interlocked.Increment(ref Entered);
            Gate.Wait(cancel);
            Interlocked.Increment(ref Reads);
            return new byte[] { 1 };
        }
        public void Dispose() { }
    }

    [Fact]
    public void AStyleTakenOffTheScreenForgetsItsWaitingTiles()
    {
        var source = new GatedSource();
        using var store = new TileStore(source, new FakePixels(), log.Enqueue, "t", loaderThreads: 2);
        for (var x = 0; x < 20; x++) store.Request(new TileKey(5, x, 0));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref source.Entered) < 2 && DateTime.UtcNow < until) Thread.Sleep(2);

        // Both loaders are known to be at the gate by now, so exactly two tiles are being read and
        // eighteen are waiting. Dropping earlier could forget tiles that a loader was about to
        // take.
        store.DropWaiting();
        source.Gate.Set();
        Settle(store, 1);
        // The two being read when it left finish; the eighteen behind them are never read.
        Assert.Equal(2, source.Reads);
        Assert.Equal(2, store.CachedCount);
        // Shown again, a forgotten tile is asked for anew (which two were being read depends on the loaders' timing).
        var forgotten = Enumerable.Range(0, 20).Select(x => new TileKey(5, x, 0)).First(k => store.Get(k, 1) == null);
        // This third tile shows that dropping leaves no mark on a tile: it is neither blank nor
        // still counted as asked for, and loads like a new one.
        store.Request(forgotten);
        Settle(store, 2);
        Assert.Equal(3, store.CachedCount);
    }

    [Fact]
    public void AMissingOrBrokenTileIsBlankAndNotAskedForAgain()
    {
        var source = new TableSource();
        source.Tiles[new TileKey(2, 0, 0)] = new byte[] { 0, 1 };   // does not decode
        // The two tiles go blank in different ways: one is read but fails to decode, which is
        // logged, and the other is not in the source, which is not. The second round of requests
        // must add nothing to the two reads.
        using var store = new TileStore(source, new FakePixels(), log.Enqueue, "look");
        store.Request(new TileKey(2, 0, 0));
        store.Request(new TileKey(2, 1, 0));                          // not in the source
        Settle(store, 1);
        store.Request(new TileKey(2, 0, 0));
        store.Request(new TileKey(2, 1, 0));
        Settle(store, 2);

        Assert.True(store.IsBlank(new TileKey(2, 0, 0)));
        Assert.True(store.IsBlank(new TileKey(2, 1, 0)));
        Assert.Equal(2, source.Reads);
        Assert.StartsWith("Map tile 2/0/0 of \"look\" does not decode (broken)", Assert.Single(log));
    }

    [Fact]
    public void TheStoreTurnsOnlyAFewTilesIntoTexturesPerFrame()
    {
        var source = new TableSource();
        for (var x = 0; x < 20; x++) source.Tiles[new TileKey(5, x, 0)] = new byte[] { 1 };
        var pixels = new FakePixels();
        using var store = new TileStore(source, pixels, log.Enqueue, "t");
        for (var x = 0; x < 20; x++) store.Request(new TileKey(5, x, 0));
        var until = DateTime.UtcNow.AddSeconds(10);
        var made = 0;
        // Pump is called here with its usual limit, and its result is the number of textures made.
        // The 50 ms give the loaders time to get several tiles ready, so that there can be more
        // waiting than one frame may take. The loop stops at the first frame that makes any.
        while (made == 0 && DateTime.UtcNow < until) { Thread.Sleep(50); made = store.Pump(1); }
        Assert.InRange(made, 1, MapLimits.UploadsPerFrame);
    }
}
