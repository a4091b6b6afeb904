using System.Net;
using System.Text;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Tiles over HTTP from an address template with {z}, {x}, {y} (and {key} for a service that wants
/// one), kept in a disk cache under the user's cache folder so a tile is fetched once: only once it
/// has decoded (<see cref="Keep"/>). Requests carry a user agent that names the program, as tile
/// servers ask, and must be answered whole within a deadline. A tile the network did not give is
/// <see cref="TileUnavailableException"/>, asked for again later; a missing one (404) is null. Failures
/// log one line per source.
/// </summary>
public sealed class XyzTileSource : ITileSource
{
    private readonly string template;
    private readonly string? key;
    private readonly HttpClient http;
    private readonly string? cacheFolder;
    private readonly Action<string> log;
    private readonly long maxTileBytes;
    private readonly TimeSpan deadline;
    private int failuresLogged;

    /// <param name="deadline">The whole answer, body included, must be in within this; <see cref="MapLimits.TileDeadline"/> unless given.</param>
    public XyzTileSource(string template, string? key, HttpClient http, string? cacheRoot, Action<string> log,
        string attribution = "", int minZoom = 0, int maxZoom = 19, long maxTileBytes = MapLimits.MaxTileBytes, TimeSpan? deadline = null)
    {
        this.deadline = deadline ?? MapLimits.TileDeadline;
        this.template = template;
        this.key = key;
        this.http = http;
        this.log = log;
        this.maxTileBytes = maxTileBytes;
        Attribution = attribution;
        MinZoom = minZoom;
        MaxZoom = maxZoom;
        if (cacheRoot != null)
        {
            // One folder per template, named by its hash: nothing from the address reaches the path.
            var hash = NameHash.Of(template, 16);
            cacheFolder = Path.Combine(cacheRoot, hash);
            // The store is made on the frame loop, and a full cache is thousands of files to list.
            var folder = cacheFolder;
            Opened = Task.Run(() =>
            {
                DiskCache.SweepLeftovers(folder, MapLimits.LeftoverAge);
                DiskCache.Trim(folder, MapLimits.DiskCacheBytes);
            });
        }
    }

    public string Attribution { get; }

    /// <summary>Done once the disk cache is swept of leftover temporary files and trimmed.</summary>
    public Task Opened { get; } = Task.CompletedTask;

    public int MinZoom { get; }
    public int MaxZoom { get; }

    /// <summary>The address of a tile as the log may show it: the key masked.</summary>
    public string LoggedAddress(TileKey k) => Address(k, key == null ? "" : "***");

    private string Address(TileKey k, string keyText) => template
        .Replace("{z}", k.Z.ToString(), StringComparison.Ordinal)
        .Replace("{x}", k.X.ToString(), StringComparison.Ordinal)
        .Replace("{y}", k.Y.ToString(), StringComparison.Ordinal)
        .Replace("{key}", keyText, StringComparison.Ordinal);

    private string? CachePath(TileKey k) =>
        cacheFolder == null ? null : Path.Combine(cacheFolder, k.Z.ToString(), k.X.ToString(), k.Y + ".tile");

    public byte[]? Read(TileKey k, CancellationToken cancel)
    {
        if (!k.IsValid) return null;
        if (CachePath(k) is { } cached && DiskCache.TryRead(cached, maxTileBytes) is { } hit) return hit;

        using var timely = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timely.CancelAfter(deadline);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address(k, Uri.EscapeDataString(key ?? "")));
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead, timely.Token);
            // Not there: blank, and not asked for again.
            if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone) return null;
            if (!response.IsSuccessStatusCode) throw Unavailable(k, $"HTTP {(int)response.StatusCode}");
            using var stream = response.Content.ReadAsStream(timely.Token);
            // A loader thread of its own waits here; no frame does.
            var bytes = BoundedRead.AllAsync(stream, maxTileBytes, timely.Token).GetAwaiter().GetResult();
            // Too large stays too large: blank, not asked for again.
            if (bytes == null) Failed(k, $"larger than {maxTileBytes} bytes; left blank");
            return bytes;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return null; }
        catch (OperationCanceledException) when (timely.IsCancellationRequested)
        {
            throw Unavailable(k, $"no whole answer within {deadline.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            throw Unavailable(k, e.Message);
        }
    }

    /// <summary>Writes a tile that decoded to the disk cache (once: a tile read from it is there already).</summary>
    public void Keep(TileKey k, byte[] encoded)
    {
        if (CachePath(k) is { } path && !File.Exists(path)) DiskCache.Write(path, encoded);
    }

    /// <summary>A tile that did not decode: a cached copy (from an older program that kept anything) goes, and the network is asked again later.</summary>
    public bool Reject(TileKey k)
    {
        if (CachePath(k) is { } path) DiskCache.Delete(path);
        return true;
    }

    /// <summary>A failure that may pass: logged (the first of this source) and asked for again later.</summary>
    private TileUnavailableException Unavailable(TileKey k, string why)
    {
        Failed(k, why + "; asked for again later");
        return new TileUnavailableException(why);
    }

    private void Failed(TileKey k, string why)
    {
        // One line is enough to tell the author; a map with no network would otherwise log every tile.
        if (Interlocked.Increment(ref failuresLogged) == 1)
            log($"Map tile {LogText.Quote(LoggedAddress(k), 300)} not loaded ({LogText.Quote(why)}); later failures of this source are not logged.");
    }

    public void Dispose() { }
}
