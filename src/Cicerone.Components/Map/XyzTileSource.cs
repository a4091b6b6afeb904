using System.Net;
using System.Security.Cryptography;
using System.Text;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Tiles over HTTP from an address template with {z}, {x}, {y} (and {key} for a service that wants
/// one), kept in a disk cache under the user's cache folder so a tile is fetched once. Requests carry
/// a user agent that names the program, as tile servers ask. Failures log one line per source.
/// </summary>
public sealed class XyzTileSource : ITileSource
{
    private readonly string template;
    private readonly string? key;
    private readonly HttpClient http;
    private readonly string? cacheFolder;
    private readonly Action<string> log;
    private readonly long maxTileBytes;
    private int failuresLogged;

    public XyzTileSource(string template, string? key, HttpClient http, string? cacheRoot, Action<string> log,
        string attribution = "", int minZoom = 0, int maxZoom = 19, long maxTileBytes = MapLimits.MaxTileBytes)
    {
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
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(template)))[..16].ToLowerInvariant();
            cacheFolder = Path.Combine(cacheRoot, hash);
            // The store is made on the frame loop, and a full cache is thousands of files to list.
            var folder = cacheFolder;
            _ = Task.Run(() => DiskCache.Trim(folder, MapLimits.DiskCacheBytes));
        }
    }

    public string Attribution { get; }

    public int MinZoom { get; }
    public int MaxZoom { get; }

    /// <summary>The address of a tile as the log may show it: the key masked.</summary>
    public string LoggedAddress(TileKey k) => Address(k, key == null ? "" : "***");

    private string Address(TileKey k, string keyText) => template
        .Replace("{z}", k.Z.ToString(), StringComparison.Ordinal)
        .Replace("{x}", k.X.ToString(), StringComparison.Ordinal)
        .Replace("{y}", k.Y.ToString(), StringComparison.Ordinal)
        .Replace("{key}", keyText, StringComparison.Ordinal);

    public byte[]? Read(TileKey k, CancellationToken cancel)
    {
        if (!k.IsValid) return null;
        var cached = cacheFolder == null ? null : Path.Combine(cacheFolder, k.Z.ToString(), k.X.ToString(), k.Y + ".tile");
        if (cached != null && DiskCache.TryRead(cached, maxTileBytes) is { } hit) return hit;

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Address(k, Uri.EscapeDataString(key ?? "")));
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
            if (response.StatusCode == HttpStatusCode.NotFound) return null;
            if (!response.IsSuccessStatusCode)
            {
                Failed(k, $"HTTP {(int)response.StatusCode}");
                return null;
            }
            using var stream = response.Content.ReadAsStream(cancel);
            // A loader thread of its own waits here; no frame does.
            var bytes = BoundedRead.AllAsync(stream, maxTileBytes, cancel).GetAwaiter().GetResult();
            if (bytes == null)
            {
                Failed(k, $"larger than {maxTileBytes} bytes");
                return null;
            }
            if (cached != null) DiskCache.Write(cached, bytes);
            return bytes;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return null; }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Failed(k, e.Message);
            return null;
        }
    }

    private void Failed(TileKey k, string why)
    {
        // One line is enough to tell the author; a map with no network would otherwise log every tile.
        if (Interlocked.Increment(ref failuresLogged) != 1) return;
        log($"Map tile {LogText.Quote(LoggedAddress(k), 300)} not loaded ({LogText.Quote(why)}); later failures of this source are not logged.");
    }

    public void Dispose() { }
}
