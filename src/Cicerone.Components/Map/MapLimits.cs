namespace Cicerone.Components.Map;

/// <summary>
/// The bounds on everything a guide's content or a server controls, so neither can make the map slow
/// or make it hold unbounded memory.
/// </summary>
public static class MapLimits
{
    /// <summary>An encoded tile larger than this is left blank.</summary>
    public const long MaxTileBytes = 1 << 20;
    /// <summary>Decoded tiles are at most 512 × 512 pixels.</summary>
    public const long MaxTilePixels = 512 * 512;
    /// <summary>Tiles kept as textures; the least recently drawn go first.</summary>
    public const int TileCacheCount = 256;
    /// <summary>Bytes of decoded tile pixels kept as textures.</summary>
    public const long TileCacheBytes = 96L << 20;
    /// <summary>Textures made from decoded tiles per frame, so a burst of arrivals does not stall one frame.</summary>
    public const int UploadsPerFrame = 8;
    /// <summary>Tile requests waiting at once; older ones that left the view are dropped first.</summary>
    public const int MaxPendingTiles = 128;
    /// <summary>Tiles that failed for a reason that may pass (the network) and are asked for again at once, at most.</summary>
    public const int MaxRetriesInFlight = 4;
    /// <summary>The wait before a failed tile is asked for again: doubled with each failure, up to the longest.</summary>
    public static readonly TimeSpan RetryFirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RetryMaxDelay = TimeSpan.FromSeconds(60);
    /// <summary>Failed tiles remembered for a retry; beyond it the first to fail are forgotten.</summary>
    public const int MaxRetryingTiles = 1024;
    /// <summary>A tile over HTTP must arrive whole within this, so a server that trickles its bytes does not hold a loader.</summary>
    public static readonly TimeSpan TileDeadline = TimeSpan.FromSeconds(20);
    /// <summary>A temporary file of the tile cache this old is what a killed download left; swept when the cache opens.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);
    /// <summary>Markers on one map.</summary>
    public const int MaxMarkers = 5000;
    /// <summary>Drawn lines on one map, and points per line.</summary>
    public const int MaxLines = 64;
    public const int MaxLinePoints = 100_000;
    /// <summary>Label text drawn under a marker.</summary>
    public const int MaxLabelLength = 80;
    public const int MaxAttributionLength = 200;
    /// <summary>Web answers larger than this are refused (the query completes with an error).</summary>
    public const long MaxAnswerBytes = 2 << 20;
    public const double DefaultTimeoutSeconds = 10;
    /// <summary>Bytes of the disk cache of downloaded tiles, per style.</summary>
    public const long DiskCacheBytes = 200L << 20;
}
