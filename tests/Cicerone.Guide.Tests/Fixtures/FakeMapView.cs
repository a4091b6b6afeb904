using Cicerone.Engine;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>A location service whose position and first fix the test sets.</summary>
public sealed class FakeLocationService : ILocationService
{
    private bool hadFix;

    public Vector2d Position { get; set; }

    public Vector2d GetUserPosition() => Position;

    public event Action? FirstFix;

    /// <summary>Sets the position and raises <see cref="FirstFix"/> the first time only.</summary>
    public void Fix(double longitude, double latitude)
    {
        Position = new Vector2d(longitude, latitude);
        if (hadFix) return;
        hadFix = true;
        FirstFix?.Invoke();
    }
}

/// <summary>
/// A map view that draws nothing and records what the application asks of it. Zoom levels are clamped
/// to 3..20 and to the zoom limits, as the real one does; web queries wait until the test completes them.
/// </summary>
public sealed class FakeMapView : Component, IMapView
{
    private int minZoom = 3, maxZoom = 20;

    public FakeLocationService FakeLocation { get; } = new();
    public ILocationService Location => FakeLocation;

    public Vector2d Center { get; set; }
    public int Zoom { get; private set; } = 10;
    public string MapStyle { get; set; } = "google.satellite";

    public List<Vector2d> CenterOnCalls { get; } = new();
    public List<int> ZoomLevelCalls { get; } = new();
    public List<(int min, int max)> ZoomLimitCalls { get; } = new();
    public int ClearDrawingsCalls { get; private set; }
    public List<MapMarker> Markers { get; } = new();
    public List<(IReadOnlyList<Vector2d> points, Color color, float width)> Lines { get; } = new();
    public List<(string origin, string destination, string key, WebQuery query)> RouteRequests { get; } = new();
    public List<(Vector2d at, string key, WebQuery query)> AddressRequests { get; } = new();

    /// <summary>What <see cref="ParseRoutePath"/> and <see cref="ParsePlaces"/> answer; none and empty by default.</summary>
    public Func<string, IReadOnlyList<Vector2d>?> RoutePath { get; set; } = _ => null;
    public Func<string, IReadOnlyList<Place>> Places { get; set; } = _ => Array.Empty<Place>();

    public void CenterOn(double longitude, double latitude)
    {
        CenterOnCalls.Add(new Vector2d(longitude, latitude));
        Center = new Vector2d(longitude, latitude);
    }

    public Vector2d GetCenter() => Center;

    public void SetZoomLevel(int level)
    {
        ZoomLevelCalls.Add(level);
        Zoom = Math.Clamp(level, Math.Max(3, minZoom), Math.Min(20, maxZoom));
    }

    public void SetZoomLimits(int min, int max)
    {
        ZoomLimitCalls.Add((min, max));
        (minZoom, maxZoom) = (min, max);
        Zoom = Math.Clamp(Zoom, Math.Max(3, minZoom), Math.Min(20, maxZoom));
    }

    public MapMarker PlaceMarker(double longitude, double latitude, string label)
    {
        var marker = new MapMarker(label, new Vector2d(longitude, latitude));
        Markers.Add(marker);
        return marker;
    }

    public void ClearDrawings()
    {
        ClearDrawingsCalls++;
        Lines.Clear();
    }

    public void DrawLine(IReadOnlyList<Vector2d> points, Color color, float width) => Lines.Add((points, color, width));

    public WebQuery RequestRoute(string origin, string destination, string key)
    {
        if (string.IsNullOrEmpty(origin) || string.IsNullOrEmpty(destination))
            throw new ArgumentException("A route needs an origin and a destination.");
        var q = new WebQuery();
        RouteRequests.Add((origin, destination, key, q));
        return q;
    }

    public WebQuery RequestAddressAt(double longitude, double latitude, string key)
    {
        var q = new WebQuery();
        AddressRequests.Add((new Vector2d(longitude, latitude), key, q));
        return q;
    }

    public IReadOnlyList<Vector2d>? ParseRoutePath(string response) => RoutePath(response);

    public IReadOnlyList<Place> ParsePlaces(string response) => Places(response);

    /// <summary>Puts a fake map view on a new node of the current screen, or on a persistent one.</summary>
    public static FakeMapView On(World world, bool persistent = false)
    {
        var node = world.CreateNode("FakeMap");
        var map = node.AddComponent<FakeMapView>();
        if (persistent) world.MarkPersistent(node);
        return map;
    }
}
