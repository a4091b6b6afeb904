using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// One style's tiles as textures: a bounded cache, least recently drawn out first, filled by loader
/// threads that read and decode tiles off the frame loop and hand them back through the world's
/// hand-back. The frame loop only asks for tiles, and turns a few decoded ones into textures per frame
/// (<see cref="Pump"/>); each tile asked for counts as pending work until then. A tile that is missing
/// or does not decode is remembered as blank and not asked for again.
/// </summary>
public sealed class TileStore : IDisposable
{
    private sealed class Entry
    {
        public TextureHandle? Texture;
        public long Bytes;
        public long LastUsed;
    }

    private readonly ITileSource source;
    private readonly ITilePixels pixels;
    private readonly Action<string> log;
    private readonly string label;
    private readonly Dictionary<TileKey, Entry> loaded = new();
    private readonly HashSet<TileKey> blank = new();
    private readonly HashSet<TileKey> inFlight = new();
    private readonly LinkedList<TileKey> waiting = new();   // newest first: the view's latest needs go first
    private readonly Queue<(TileKey key, RgbaImage? image)> decoded = new(); // frame thread only
    private readonly Dictionary<TileKey, HandBack.Work> pending = new(); // under the lock of waiting
    private readonly HandBack handBack;
    private readonly bool ownsHandBack;
    private readonly SemaphoreSlim work = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread[] workers;
    private long bytes;
    private int decodeFailuresLogged;

    /// <param name="handBack">The world's hand-back; a store on its own (a test) makes its own and drains it in <see cref="Pump"/>.</param>
    public TileStore(ITileSource source, ITilePixels pixels, Action<string> log, string label, HandBack? handBack = null, int loaderThreads = 2)
    {
        ownsHandBack = handBack == null;
        this.handBack = handBack ?? new HandBack(log);
        this.source = source;
        this.pixels = pixels;
        this.log = log;
        this.label = label;
        workers = new Thread[Math.Max(1, loaderThreads)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Load) { IsBackground = true, Name = "map tiles " + label };
            workers[i].Start();
        }
    }

    public ITileSource Source => source;
    public int CachedCount => loaded.Count;
    public long CachedBytes => bytes;
    public int MaxCount { get; init; } = MapLimits.TileCacheCount;
    public long MaxBytes { get; init; } = MapLimits.TileCacheBytes;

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

    /// <summary>Asks for a tile unless it is loaded, blank or on its way.</summary>
    public void Request(TileKey key)
    {
        if (!key.IsValid || key.Z < source.MinZoom || key.Z > source.MaxZoom) return;
        if (loaded.ContainsKey(key) || blank.Contains(key)) return;
        lock (waiting)
        {
            if (inFlight.Contains(key)) return;
            inFlight.Add(key);
            pending[key] = handBack.Begin($"map tile of \"{label}\"");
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

    // Under the lock of waiting: the tile is no longer on its way.
    private void Forget(TileKey key)
    {
        inFlight.Remove(key);
        if (pending.Remove(key, out var tile)) tile.Dispose();
    }

    /// <summary>Main thread: turns up to <paramref name="maxUploads"/> decoded tiles into textures.</summary>
    public int Pump(long frame, int maxUploads = MapLimits.UploadsPerFrame)
    {
        if (ownsHandBack) handBack.Drain();
        var made = 0;
        while (made < maxUploads && decoded.TryDequeue(out var item))
        {
            lock (waiting) Forget(item.key);
            if (item.image == null) { blank.Add(item.key); continue; }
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
            RgbaImage? image = null;
            try
            {
                var encoded = source.Read(key, cancel);
                if (encoded != null)
                {
                    image = pixels.Decode(encoded, MapLimits.MaxTilePixels, out var error);
                    if (image == null && Interlocked.Increment(ref decodeFailuresLogged) == 1)
                        log($"Map tile {key} of \"{LogText.Quote(label)}\" does not decode ({LogText.Quote(error)}); left blank.");
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (Interlocked.Increment(ref decodeFailuresLogged) == 1)
                    log($"Map tile {key} of \"{LogText.Quote(label)}\" failed: {LogText.Quote(e.Message)}");
            }
            if (cancel.IsCancellationRequested) return;
            HandBack.Work? tile;
            lock (waiting) pending.TryGetValue(key, out tile);
            tile?.WaitsForFrames();
            handBack.Post(() => decoded.Enqueue((key, image)));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        foreach (var w in workers) w.Join(500);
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
