using System.Globalization;
using Cicerone.Engine;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Map;

/// <summary>A route's length and walking time, as the map and navigation pages show them.</summary>
public static class RouteSummary
{
    /// <summary>An unhurried visitor's pace, metres a second.</summary>
    public const double WalkingSpeed = 1.2;

    public static double Metres(IReadOnlyList<Vector2d> points)
    {
        var sum = 0.0;
        for (var i = 1; i < points.Count; i++) sum += Distance(points[i - 1], points[i]);
        return sum;
    }

    /// <summary>"850 m · 12 min", "1.4 km · 20 min"; at least a minute.</summary>
    public static string Of(IReadOnlyList<Vector2d> points)
    {
        var metres = Metres(points);
        if (!double.IsFinite(metres)) return "";
        var minutes = Math.Max(1, (long)Math.Ceiling(metres / WalkingSpeed / 60));
        var length = metres < 1000
            ? $"{Math.Round(metres / 10) * 10:0} m"
            : (metres / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " km";
        return $"{length} · {minutes} min";
    }

    /// <summary>Puts the summary in the screen's route info text, shown while there is one.</summary>
    public static void Show(World world, string summary)
    {
        if (world.FindIncludingHidden(GoogleDirections.RouteInfoName) is not { } node) return;
        if (node.GetComponentInChildren<UiText>(true) is { } text) text.text = summary;
        node.SetActive(summary.Length > 0);
        // Hidden during the screen's theme pass, it takes the theme's colours now.
        Core.SettingsLoader.ApplyTheme(node);
    }

    // Haversine on a sphere of the Earth's mean radius: metres between two positions in degrees.
    private static double Distance(Vector2d a, Vector2d b)
    {
        const double radius = 6_371_000, rad = Math.PI / 180;
        var dLat = (b.y - a.y) * rad;
        var dLon = (b.x - a.x) * rad;
        var h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(a.y * rad) * Math.Cos(b.y * rad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * radius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }
}
