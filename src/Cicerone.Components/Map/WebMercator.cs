namespace Cicerone.Components.Map;

/// <summary>A position in degrees, longitude first.</summary>
public readonly record struct LonLat(double Longitude, double Latitude)
{
    public bool IsFinite => double.IsFinite(Longitude) && double.IsFinite(Latitude);
}

/// <summary>
/// The Web-Mercator projection of tiled web maps: at zoom z the world is a square of 2^z tiles, x east
/// and y south, measured here in tiles (so one unit is one tile at that zoom).
/// </summary>
public static class WebMercator
{
    /// <summary>Latitudes beyond this do not project to a finite square.</summary>
    public const double MaxLatitude = 85.05112878;

    /// <summary>The position in world units of zoom 0 (0..1 each way).</summary>
    public static (double x, double y) ToUnit(LonLat p)
    {
        var lat = Math.Clamp(p.Latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180;
        var x = (p.Longitude + 180) / 360;
        var y = (1 - Math.Log(Math.Tan(lat) + 1 / Math.Cos(lat)) / Math.PI) / 2;
        return (x, y);
    }

    public static LonLat FromUnit(double x, double y)
    {
        var lon = x * 360 - 180;
        var n = Math.PI * (1 - 2 * y);
        var lat = Math.Atan(Math.Sinh(n)) * 180 / Math.PI;
        return new LonLat(lon, lat);
    }

    /// <summary>The tile holding a position at a zoom level.</summary>
    public static TileKey TileAt(LonLat p, int zoom)
    {
        var (x, y) = ToUnit(p);
        var n = 1 << zoom;
        return new TileKey(zoom, Math.Clamp((int)Math.Floor(x * n), 0, n - 1), Math.Clamp((int)Math.Floor(y * n), 0, n - 1));
    }
}

/// <summary>One tile: zoom level and column/row in the XYZ scheme (row 0 at the top).</summary>
public readonly record struct TileKey(int Z, int X, int Y)
{
    /// <summary>The tile one level up that contains this one.</summary>
    public TileKey Parent() => new(Z - 1, X >> 1, Y >> 1);

    public override string ToString() => $"{Z}/{X}/{Y}";

    public bool IsValid => Z >= 0 && Z <= 30 && X >= 0 && Y >= 0 && X < (1 << Z) && Y < (1 << Z);
}
