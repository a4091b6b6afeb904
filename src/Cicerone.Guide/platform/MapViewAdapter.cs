/*
 * Lets pages drive the map component through IMapView, turning its longitude/latitude values into
 * Vector2d (x = longitude) and back. Calls reach the component through View, which keeps the one
 * it finds and throws when the node has none. Web requests also need the component's services;
 * their queries are wrapped as WebQuery, while the two parse methods work on the response text
 * alone and need neither.
 */
using Cicerone.Components.Map;
using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>The pages' map view over the map component on the same node.</summary>
public sealed class MapViewAdapter : Behaviour, IMapView
{
    private MapView? view;
    private LocationAdapter? location;

    /// <summary>The map component; looked up on first use, since the screen file may list it after the adapter.</summary>
    public MapView View => view ??= Node.GetComponent<MapView>() ?? throw new InvalidOperationException($"No MapView on \"{Node.Name}\".");

    public void CenterOn(double longitude, double latitude) => View.CenterOn(longitude, latitude);

    public Vector2d GetCenter()
    {
        var c = View.GetCenter();
        return new Vector2d(c.Longitude, c.Latitude);
    }

    public void SetZoomLevel(int level) => View.SetZoomLevel(level);

    public void SetZoomLimits(int min, int max) => View.SetZoomLimits(min, max);

    public (int Min, int Max) ZoomLimitsOr(int min, int max) => View.ZoomLimitsOr(min, max);

    public MapMarker PlaceMarker(double longitude, double latitude, string label)
    {
        var pin = View.PlaceMarker(longitude, latitude, label);
        // The label is read back from the pin, but the position is the one passed in.
        var marker = new MapMarker(pin.Label, new Vector2d(longitude, latitude));
        // The lambda captures the page's marker, so its Tapped handlers receive that marker and
        // not the component's pin.
        pin.Tapped += _ => marker.RaiseTapped();
        return marker;
    }

    public System.Numerics.Vector2? ScreenPointOf(double longitude, double latitude) => View.ScreenPointOf(new LonLat(longitude, latitude));

    public void ClearDrawings() => View.ClearDrawings();

    public void FrameView(IReadOnlyList<Vector2d> points) => View.Frame(points.Select(p => new LonLat(p.x, p.y)).ToList());

    public void DrawLine(IReadOnlyList<Vector2d> points, Color color, float width)
    {
        var converted = new LonLat[points.Count];
        for (var i = 0; i < converted.Length; i++) converted[i] = new LonLat(points[i].x, points[i].y);
        View.DrawLine(converted, color, width);
    }

    public string MapStyle
    {
        get => View.MapStyle;
        set => View.MapStyle = value;
    }

    /// <summary>
    /// The wrapper is reused while the component returns the same location object; a different one
    /// gets a new wrapper, and handlers added through the earlier wrapper stay on the earlier
    /// source.
    /// </summary>
    public ILocationService Location => location is { } l && ReferenceEquals(l.Source, View.Location) ? l : location = new LocationAdapter(View.Location);

    /// <summary>
    /// Without services this is false rather than an exception, whereas RequestRoute and
    /// RequestAddressAt throw.
    /// </summary>
    public bool AnswersOffline => View.Services?.AnswersOffline == true;

    public string? SettingsFault => View.SettingsFault;

    public WebQuery RequestRoute(string origin, string destination, string key) =>
        Wrap(Services.RequestRoute(origin, destination, key));

    public WebQuery RequestAddressAt(double longitude, double latitude, string key) =>
        Wrap(Services.RequestAddressAt(longitude, latitude, key));

    /// <summary>
    /// A null from the parser stays null, so callers must check for it before drawing.
    /// </summary>
    public IReadOnlyList<Vector2d>? ParseRoutePath(string response) =>
        WebAnswers.ParseRoutePath(response)?.ConvertAll(p => new Vector2d(p.Longitude, p.Latitude));

    public IReadOnlyList<Place> ParsePlaces(string response) =>
        WebAnswers.ParsePlaces(response).ConvertAll(p => new Place(p.FormattedAddress, new Vector2d(p.Location.Longitude, p.Location.Latitude)));

    private MapWebServices Services => View.Services ?? throw new InvalidOperationException("The map has no web services.");

    private static WebQuery Wrap(MapQuery query)
    {
        var q = new WebQuery();
        // Completion is passed on by subscription, so the wrapper finishes only when the
        // component's query raises Completed.
        query.Completed += q.Complete;
        return q;
    }

    private sealed class LocationAdapter : ILocationService
    {
        public LocationAdapter(MapLocation source) => Source = source;
        public MapLocation Source { get; }

        public Vector2d GetUserPosition()
        {
            var p = Source.GetUserPosition();
            return new Vector2d(p.Longitude, p.Latitude);
        }

        /// <summary>
        /// Handlers go directly onto the source, so one added through one wrapper can be removed
        /// through another over the same source.
        /// </summary>
        public event Action? FirstFix
        {
            add => Source.FirstFix += value;
            remove => Source.FirstFix -= value;
        }
    }
}
