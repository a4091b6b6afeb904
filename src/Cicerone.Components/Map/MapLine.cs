using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>A line drawn over the map: its points projected once, its colour, its width in window pixels.</summary>
public sealed class MapLine
{
    internal readonly double[] unitX;
    internal readonly double[] unitY;

    public MapLine(IReadOnlyList<LonLat> points, Color color, float width)
    {
        Color = color;
        Width = float.IsFinite(width) ? Math.Clamp(width, 0.5f, 64f) : 1;
        var n = Math.Min(points.Count, MapLimits.MaxLinePoints);
        var xs = new List<double>(n);
        var ys = new List<double>(n);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            if (!p.IsFinite || Math.Abs(p.Longitude) > 180 || Math.Abs(p.Latitude) > 90) continue;
            var (x, y) = WebMercator.ToUnit(p);
            xs.Add(x);
            ys.Add(y);
        }
        unitX = xs.ToArray();
        unitY = ys.ToArray();
        if (unitX.Length > 0) (MinX, MaxX, MinY, MaxY) = (unitX.Min(), unitX.Max(), unitY.Min(), unitY.Max());
        Dropped = points.Count - unitX.Length;
    }

    public Color Color { get; }
    public float Width { get; }
    public int Count => unitX.Length;
    /// <summary>The box of the points in world units (0..1, y down).</summary>
    internal double MinX { get; }
    internal double MaxX { get; }
    internal double MinY { get; }
    internal double MaxY { get; }
    /// <summary>Points left out: no place on Earth, or past the limit.</summary>
    public int Dropped { get; }
}
