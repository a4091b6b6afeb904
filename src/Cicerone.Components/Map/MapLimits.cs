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
