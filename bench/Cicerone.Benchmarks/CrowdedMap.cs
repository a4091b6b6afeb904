using Cicerone.Components.Map;
using Cicerone.Engine;

namespace Cicerone.Benchmarks;

/// <summary>The demo site crowded for the map's benchmarks: many labelled markers and a long route drawn twice.</summary>
internal static class CrowdedMap
{
    public static void Fill(MapView view, int markers)
    {
        var random = new Random(7);
        for (var i = 0; i < markers; i++)
            view.PlaceMarker(19.300 + random.NextDouble() * 0.01, 44.109 + random.NextDouble() * 0.006, "Place " + i);
        var route = new LonLat[10_000];
        for (var i = 0; i < route.Length; i++)
        {
            var t = i / (double)route.Length;
            route[i] = new LonLat(19.301 + 0.008 * t, 44.111 + 0.002 * Math.Sin(t * 40));
        }
        // The dark edge, then the blue line.
        view.DrawLine(route, new Color(0.1f, 0.1f, 0.1f, 0.3f), 3);
        view.DrawLine(route, new Color(0, 0.75f, 1, 0.5f), 2);
    }
}
