namespace Cicerone.Components.Map;

/// <summary>
/// Where a map style's tile pictures come from. <see cref="Read"/> runs on a loader thread, never on
/// the frame loop; it returns the encoded picture, or null for a tile that is not there, and throws
/// <see cref="TileUnavailableException"/> for a tile it could not get now but may get later.
/// </summary>
public interface ITileSource : IDisposable
{
    /// <summary>Shown in a corner of the map; may be empty.</summary>
    string Attribution { get; }
    int MinZoom { get; }
    int MaxZoom { get; }
    /// <summary>The part of the world that has tiles, in world units; null for the whole world.</summary>
    UnitBox? Bounds => null;
    byte[]? Read(TileKey key, CancellationToken cancel);

    /// <summary>
    /// Loader thread: the bytes <see cref="Read"/> gave for <paramref name="key"/> decoded. A source
    /// with a cache keeps them now and never before, so an answer that is no picture (a captive portal's
    /// page, an empty body) is not served again on the next visit.
    /// </summary>
    void Keep(TileKey key, byte[] encoded) { }

    /// <summary>
    /// Loader thread: the bytes <see cref="Read"/> gave for <paramref name="key"/> did not decode. A kept
    /// copy is dropped. True when asking again later may give a picture (a download, which a network
    /// fault can spoil); false leaves the tile blank.
    /// </summary>
    bool Reject(TileKey key) => false;
}

/// <summary>A tile that could not be had now (no network, a server fault, no whole answer in time); asking again later may give it. The source has logged why.</summary>
public sealed class TileUnavailableException(string reason) : Exception(reason);

/// <summary>A box in world units of zoom 0 (0..1 each way, y running south).</summary>
public readonly record struct UnitBox(double X0, double Y0, double X1, double Y1)
{
    /// <summary>The box of "west,south,east,north" in degrees, as MBTiles metadata gives it; null when it does not read.</summary>
    public static UnitBox? FromDegrees(string? text)
    {
        var parts = text?.Split(',');
        if (parts is not { Length: 4 }) return null;
        var v = new double[4];
        for (var i = 0; i < 4; i++)
            if (!double.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) || !double.IsFinite(v[i])) return null;
        var (west, south, east, north) = (v[0], v[1], v[2], v[3]);
        if (west >= east || south >= north || west < -180 || east > 180 || south < -90 || north > 90) return null;
        var (x0, y0) = WebMercator.ToUnit(new LonLat(west, north));
        var (x1, y1) = WebMercator.ToUnit(new LonLat(east, south));
        return new UnitBox(x0, y0, x1, y1);
    }
}
