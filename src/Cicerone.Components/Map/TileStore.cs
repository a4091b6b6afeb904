using System.Diagnostics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// One style's tiles as textures: a bounded cache, least recently drawn out first, filled by loader
/// threads that read and decode tiles off the frame loop. The frame loop only asks for tiles, and
/// turns a few decoded ones into textures per frame (<see cref="Pump"/>); the loaders hand their tiles
/// back through the world's hand-back, and each tile asked for counts as pending work until it is up
/// or given up. A tile that is missing or
/// does not decode is remembered as blank and not asked for again; one that failed for a reason that
/// may pass (the network) is asked for again while it is wanted, after a wait that doubles with each
/// failure up to <see cref="MapLimits.RetryMaxDelay"/>, with a few such retries in flight at once.
/// </summary>
public sealed class TileStore : IDisposable
{
    private sealed class Entry
    {
        public TextureHandle? Texture;
        public long Bytes;
        public long LastUsed;
    }

    /// <summary>A tile that failed for a reason that may pass: how often, and when it may be asked for again.</summary>
    private readonly record struct Retry(int Failures, TimeSpan Due);

    private readonly ITileSource source;
    private readonly ITilePixels pixels;
    private readonly Action<string> log;
    private readonly string label;
    private readonly Dictionary<TileKey, Entry> loaded = new();
    private readonly HashSet<TileKey> blank = new();
    private readonly HashSet<TileKey> inFlight = new();
    private readonly LinkedList<TileKey> waiting = new();   // newest first: the view's latest needs go first
    private readonly Dictionary<TileKey, Retry> retrying = new();
    private readonly HashSet<TileKey> retriesInFlight = new();
    private readonly Queue<(TileKey key, RgbaImage? image, bool again)> decoded = new(); // frame thread only
    private readonly Dictionary<TileKey, HandBack.Work> pending = new(); // under the lock of waiting
    private readonly HandBack handBack;
    private readonly bool ownsHandBack;
    private readonly Action? wake;
    private Timer? wakeTimer;
    private TimeSpan wakeDue;
    private readonly SemaphoreSlim work = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread[] workers;
    private long bytes;
    private int decodeFailuresLogged;

    /// <param name="wake">Asks for a frame from any thread: called when a failed tile may be asked for again, so a window asleep until the next event tries it.</param>
    /// <param name="handBack">The world's hand-back; a store on its own (a test) makes its own and drains it in <see cref="Pump"/>.</param>
    public TileStore(ITileSource source, ITilePixels pixels, Action<string> log, string label, int loaderThreads = 2, Action? wake = null, HandBack? handBack = null)
    {
        ownsHandBack = handBack == null;
        this.handBack = handBack ?? new HandBack(log);
        this.source = source;
        this.wake = wake;
        this.pixels = pixels;
        this.log = log;
        this.label = label;
        workers = new Thread[Math.Max(1, loaderThreads)];
        for (var i = 0; i < workers.Length; i++) workers[i] = new Thread(Load) { IsBackground = true, Name = "map tiles " + label };
        // Starting a thread waits until the system runs it, on a busy machine 5 to 10 ms each: the
        // frame loop (a map's first frame) does not wait for that, a thread-pool worker starts them.
        Task.Run(StartLoaders);
    }

    private readonly object starting = new();
    private bool stopped;

    private void StartLoaders()
    {
        foreach (var w in workers)
            lock (starting)
            {
                if (stopped) return;
                w.Start();
            }
    }

    public ITileSource Source => source;
    public int CachedCount => loaded.Count;
    public long CachedBytes => bytes;
    public int MaxCount { get; init; } = MapLimits.TileCacheCount;
    public long MaxBytes { get; init; } = MapLimits.TileCacheBytes;

    /// <summary>The time retries are counted in; a test steps it by hand.</summary>
    public Func<TimeSpan> Now { get; init; } = static () => Stopwatch.GetElapsedTime(0);

    /// <summary>Tiles that failed for a reason that may pass and wait to be asked for again.</summary>
    public int RetryingCount => retrying.Count;

    /// <summary>The wait before asking again for a tile that failed <paramref name="failures"/> times: 1 s, 2 s, 4 s ... at most <see cref="MapLimits.RetryMaxDelay"/>.</summary>
    public static TimeSpan RetryDelay(int failures) =>
        TimeSpan.FromTicks(Math.Min(MapLimits.RetryMaxDelay.Ticks, MapLimits.RetryFirstDelay.Ticks << Math.Clamp(failures - 1, 0, 30)));

    /// <summary>True once every loader thread has ended (after <see cref="Dispose"/>).</summary>
    internal bool LoadersEnded => workers.All(w => !w.IsAlive);

    /// <summary>True while tiles are asked for, being read, or decoded and not yet made textures.</summary>
    public bool Busy { get { lock (waiting) return waiting.Count > 0 || inFlight.Count > 0 || decoded.Count > 0; } }

    /// <summary>The texture of a tile when it is loaded; marks it used in this frame.</summary>
    public TextureHandle? Get(TileKey key, long frame)
    {
        if (!loaded.TryGetValue(key, out var e)) return null;
        e.LastUsed = frame;
        return e.Texture;
    }

    public bool IsBlank(TileKey key) => blank.Contains(key);

    /// <summary>Asks for a tile unless it is loaded, blank, on its way, or failed and not yet due to be asked for again.</summary>
    public void Request(TileKey key)
    {
        if (!key.IsValid || key.Z < source.MinZoom || key.Z > source.MaxZoom) return;
        if (loaded.ContainsKey(key) || blank.Contains(key)) return;
        var isRetry = retrying.TryGetValue(key, out var retry);
        lock (waiting)
        {
            if (inFlight.Contains(key)) return;
            if (isRetry && (retry.Due > Now() || retriesInFlight.Count >= MapLimits.MaxRetriesInFlight)) return;
            inFlight.Add(key);
            pending[key] = handBack.Begin($"map tile of \"{label}\"");
            if (isRetry) retriesInFlight.Add(key);
            waiting.AddFirst(key);
            if (waiting.Count > MapLimits.MaxPendingTiles)
            {
                // The oldest wish is likely off screen by now; it is asked for again if still needed.
                var dropped = waiting.Last!.Value;
                waiting.RemoveLast();
                Forget(dropped);
            }
        }
        work.Release();
    }

    /// <summary>Forgets the tiles asked for and not yet being read: the style is no longer on show, and its wishes would only pile up decoded pixels.</summary>
    public void DropWaiting()
    {
        lock (waiting)
        {
            foreach (var key in waiting) Forget(key);
            waiting.Clear();
            // Tiles being read still arrive, for when the style shows again; nobody waits for them now.
            foreach (var tile in pending.Values) tile.Dispose();
            pending.Clear();
        }
    }

    /// <summary>Under the lock: a tile no longer on its way.</summary>
    private void Forget(TileKey key)
    {
        inFlight.Remove(key);
        retriesInFlight.Remove(key);
        if (pending.Remove(key, out var tile)) tile.Dispose();
    }

    /// <summary>A tile failed for a reason that may pass: it is asked for again once its wait is over, and the window is woken then.</summary>
    private void RetryLater(TileKey key)
    {
        var failures = retrying.TryGetValue(key, out var before) ? before.Failures + 1 : 1;
        if (failures == 1 && retrying.Count >= MapLimits.MaxRetryingTiles)
        {
            // A long offline visit over much of the map: one remembered tile goes (and is asked for afresh if seen again).
            foreach (var k in retrying.Keys) { retrying.Remove(k); break; }
        }
        var due = Now() + RetryDelay(failures);
        retrying[key] = new Retry(failures, due);
        WakeAt(due);
    }

    private void WakeAt(TimeSpan due)
    {
        if (wake == null) return;
        var now = Now();
        if (wakeTimer != null && wakeDue > now && wakeDue <= due) return;
        wakeDue = due;
        wakeTimer ??= new Timer(_ => wake());
        var delay = due - now + TimeSpan.FromMilliseconds(10);
        wakeTimer.Change(delay > TimeSpan.Zero ? delay : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Main thread: turns up to <paramref name="maxUploads"/> decoded tiles into textures.</summary>
    public int Pump(long frame, int maxUploads = MapLimits.UploadsPerFrame)
    {
        if (ownsHandBack) handBack.Drain();
        var made = 0;
        while (made < maxUploads && decoded.TryDequeue(out var item))
        {
            lock (waiting) Forget(item.key);
            if (item.image == null)
            {
                if (item.again) RetryLater(item.key);
                else { retrying.Remove(item.key); blank.Add(item.key); }
                continue;
            }
            retrying.Remove(item.key);
            var texture = pixels.Create(item.image);
            if (texture == null) { blank.Add(item.key); continue; }
            var size = (long)item.image.Width * item.image.Height * 4;
            loaded[item.key] = new Entry { Texture = texture, Bytes = size, LastUsed = frame };
            bytes += size;
            made++;
            Evict(frame);
        }
        return made;
    }

    /// <summary>Drops the least recently drawn tiles until the cache is within its bounds; never one drawn this frame.</summary>
    private void Evict(long frame)
    {
        while (loaded.Count > MaxCount || bytes > MaxBytes)
        {
            TileKey oldest = default;
            var oldestUse = long.MaxValue;
            foreach (var (k, e) in loaded)
                if (e.LastUsed < oldestUse) { oldestUse = e.LastUsed; oldest = k; }
            if (oldestUse >= frame) return;
            var gone = loaded[oldest];
            loaded.Remove(oldest);
            bytes -= gone.Bytes;
            if (gone.Texture != null) pixels.Unload(gone.Texture);
        }
    }

    private void Load()
    {
        var cancel = stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            try { work.Wait(cancel); }
            catch (OperationCanceledException) { return; }
            TileKey key;
            lock (waiting)
            {
                if (waiting.Count == 0) continue;
                key = waiting.First!.Value;
                waiting.RemoveFirst();
            }
            var (image, again) = ReadAndDecode(key, cancel);
            if (cancel.IsCancellationRequested) return;
            HandBack.Work? tile;
            lock (waiting) pending.TryGetValue(key, out tile);
            tile?.WaitsForFrames();
            handBack.Post(() => decoded.Enqueue((key, image, again)));
        }
    }

    /// <summary>Loader thread: the tile's pixels, or null with whether asking again later may give them.</summary>
    private (RgbaImage? image, bool again) ReadAndDecode(TileKey key, CancellationToken cancel)
    {
        try
        {
            var encoded = source.Read(key, cancel);
            if (encoded == null) return (null, false);
            var image = pixels.Decode(encoded, MapLimits.MaxTilePixels, out var error);
            if (image != null)
            {
                source.Keep(key, encoded);
                return (image, false);
            }
            var again = source.Reject(key);
            if (Interlocked.Increment(ref decodeFailuresLogged) == 1)
                log($"Map tile {key} of \"{LogText.Quote(label)}\" does not decode ({LogText.Quote(error)}); {(again ? "asked for again later" : "left blank")}.");
            return (null, again);
        }
        catch (TileUnavailableException) { return (null, true); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (Interlocked.Increment(ref decodeFailuresLogged) == 1)
                log($"Map tile {key} of \"{LogText.Quote(label)}\" failed: {LogText.Quote(e.Message)}");
            return (null, false);
        }
    }

    /// <summary>
    /// Runs a store over a tile source in memory once, off the frame loop, so that a map's first visit
    /// finds SQLite's library loaded and this code compiled: its collections are over the map's own
    /// value types, which code compiled ahead of time does not hold. At most a second; touches no world.
    /// </summary>
    public static void Warm()
    {
        // Every tile of zoom 0 and 1, the last of them missing: enough for the collections to grow.
        TileKey[] keys = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(1, 1, 0), new(1, 1, 1)];
        using var store = new TileStore(MbTilesSource.InMemory(new byte[] { 1 }, static _ => { }), new WarmingPixels(), static _ => { }, "warm-up", loaderThreads: 1);
        foreach (var key in keys) store.Request(key);
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (store.Busy && Stopwatch.GetTimestamp() < until)
        {
            store.Pump(1);
            Thread.Sleep(1);
        }
        foreach (var key in keys)
        {
            store.Get(key, 2);
            store.IsBlank(key);
        }
        store.RetryLater(keys[^1]);
        store.DropWaiting();
    }

    /// <summary>Pixels for <see cref="Warm"/>: any tile is one transparent pixel, and no texture is made.</summary>
    private sealed class WarmingPixels : ITilePixels
    {
        public RgbaImage? Decode(byte[] encoded, long maxPixels, out string? error)
        {
            error = null;
            return new RgbaImage(1, 1, new byte[4]);
        }

        public TextureHandle? Create(RgbaImage image) => new(image.Width, image.Height, null);

        public void Unload(TextureHandle texture) { }
    }

    public void Dispose()
    {
        wakeTimer?.Dispose();
        // No loader starts from now on; those started see the stop.
        lock (starting) stopped = true;
        stop.Cancel();
        foreach (var w in workers)
            if ((w.ThreadState & System.Threading.ThreadState.Unstarted) == 0) w.Join(500); // a flag beside Background
        lock (waiting)
        {
            foreach (var tile in pending.Values) tile.Dispose();
            pending.Clear();
        }
        foreach (var e in loaded.Values) if (e.Texture != null) pixels.Unload(e.Texture);
        loaded.Clear();
        bytes = 0;
        source.Dispose();
        stop.Dispose();
    }
}
