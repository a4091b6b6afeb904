using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>
/// What the pages need of the map component: a tiled map with markers, drawn lines, a location service
/// and two web services. Positions are degrees, longitude first (x = longitude, y = latitude).
/// The screen's map view is the first component implementing this on a shown node.
/// </summary>
public interface IMapView
{
    void CenterOn(double longitude, double latitude);
    Vector2d GetCenter();
    /// <summary>Clamped to 3..20 and to the zoom limits.</summary>
    void SetZoomLevel(int level);
    void SetZoomLimits(int min, int max);
    /// <summary>The zoom limits the guide's map settings give, each one absent there replaced by the given one.</summary>
    (int Min, int Max) ZoomLimitsOr(int min, int max) => (min, max);
    MapMarker PlaceMarker(double longitude, double latitude, string label);
    void ClearDrawings();
    void DrawLine(IReadOnlyList<Vector2d> points, Color color, float width);
    /// <summary>Map type id: "google.satellite", "google.terrain"...</summary>
    string MapStyle { get; set; }
    ILocationService Location { get; }
    /// <summary>A Google Directions query; fails (throws) when the origin or the destination text is missing.</summary>
    WebQuery RequestRoute(string origin, string destination, string key);
    WebQuery RequestAddressAt(double longitude, double latitude, string key);
    IReadOnlyList<Vector2d>? ParseRoutePath(string response);
    IReadOnlyList<Place> ParsePlaces(string response);
    /// <summary>True when the web queries are answered from the guide's own data, so no API key is needed.</summary>
    bool AnswersOffline => false;

    /// <summary>Centres and zooms the view on the points (a route just drawn); a view that cannot does nothing.</summary>
    void FrameView(IReadOnlyList<Vector2d> points) { }

    /// <summary>Where a place is in the window as the map shows it now; null when the view cannot say.</summary>
    System.Numerics.Vector2? ScreenPointOf(double longitude, double latitude) => null;

    /// <summary>What is wrong with the guide's map settings file when it does not read; null otherwise.</summary>
    string? SettingsFault => null;
}

/// <summary>A position in degrees (x = longitude, y = latitude).</summary>
public readonly record struct Vector2d(double x, double y);

public sealed record Place(string formatted_address, Vector2d location);

public sealed class MapMarker
{
    public MapMarker(string label, Vector2d position) { Label = label; Position = position; }
    public string Label { get; }
    public Vector2d Position { get; }
    /// <summary>Raised on the pointer release that ends a tap on the marker.</summary>
    public event Action<MapMarker>? Tapped;
    public void RaiseTapped() => Tapped?.Invoke(this);
}
