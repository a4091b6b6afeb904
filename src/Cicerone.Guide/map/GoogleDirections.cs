using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Map;

/// <summary>
/// The directions finder on the map screen's "MapHelper": turns two points into addresses, asks for
/// the walk between them, draws it as a blue line in a darker edge and centres the map on its start.
/// The route request is process-wide, so the navigation page and the next map screen share it.
/// </summary>
public partial class GoogleDirections : Behaviour
{
    /// <summary>Start of the pending route; (0, 0) means the device's position.</summary>
    public static Vector2 startCoordinates;
    /// <summary>End of the pending route; (0, 0) means none.</summary>
    public static Vector2 endCoordinates;
    /// <summary>Set while a route must not be searched on the next map start.</summary>
    public static bool dontSearchRoute;
    /// <summary>The addresses of the last route, as the reverse-geocoding answers wrote them.</summary>
    public static string? startAddress;
    public static string? endAddress;

    /// <summary>Environment variables read when the screen gives no key.</summary>
    public const string GeocodeKeyVariable = "CICERONE_GEOCODE_KEY", DirectionsKeyVariable = "CICERONE_DIRECTIONS_KEY";

    public string? geocodeKey;
    public string? directionsKey;
    public Vector2 newMapPos;

    // Which position query's start answer is still to come; the end answer of the same query waits for it.
    private int query;
    private int startPending = -1;
    private string? endWaiting;
    private int endWaitingQuery = -1;

    public static Color TopLineColor => new(0, 190 / 255f, 1, 0.5f);
    public static Color UnderLineColor => new(30 / 255f, 30 / 255f, 30 / 255f, 0.3f);

    /// <summary>
    /// Width of the drawn route in layout units (it scales with the window like the rest of the page);
    /// 0 draws the thin lines of window pixels of old. With a width, the route is drawn opaque over a
    /// dark edge, with a mark at its start and its end, and the view is framed on it.
    /// </summary>
    public float routeWidth;

    /// <summary>The widest route a screen may ask for, in layout units.</summary>
    public const float MaxRouteWidth = 100;

    /// <summary>The last route's length and walking time ("1.2 km · 15 min"); empty before one is drawn.</summary>
    public static string lastRouteSummary = "";

    /// <summary>The text node that shows <see cref="lastRouteSummary"/> on the map and navigation screens.</summary>
    public const string RouteInfoName = "RouteInfo";

    internal static void ResetState()
    {
        startCoordinates = endCoordinates = Vector2.Zero;
        dontSearchRoute = false;
        startAddress = endAddress = null;
        lastRouteSummary = "";
    }

    private IMapView? Map => PlatformComponents.Find<IMapView>(World);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(geocodeKey)) geocodeKey = Environment.GetEnvironmentVariable(GeocodeKeyVariable);
        if (string.IsNullOrEmpty(directionsKey)) directionsKey = Environment.GetEnvironmentVariable(DirectionsKeyVariable);
    }

    protected override void Start()
    {
        Map?.ClearDrawings();
        if (startAddress != null && endAddress != null)
        {
            try { FindDirections(startAddress, endAddress); }
            catch (ArgumentException e) { Log.Write($"The stored route is not asked for again: {LogText.Quote(e.Message)}"); }
        }
        // A map that answers from the guide's own data needs no keys. Without either, one line says so.
        // One whose settings file does not read has said why on its own line (a stack trace here hid
        // it): the keys are not what the author must mend there.
        if ((string.IsNullOrEmpty(geocodeKey) || string.IsNullOrEmpty(directionsKey)) && Map?.AnswersOffline != true && Map?.SettingsFault == null)
            Log.Write("You must enter the google API keys.");
    }

    public void FindDirections(string start, string end)
    {
        if (dontSearchRoute) return;
        var map = Map;
        if (map == null) return;
        map.RequestRoute(start, end, directionsKey ?? "").Completed += OnFindDirectionsComplete;
    }

    public void FindDirections(Vector2 start, Vector2 end)
    {
        if (dontSearchRoute) return;
        var map = Map;
        if (map == null) return;
        AskAddresses(map, start, end);
    }

    public void FindDirectionsFromCurrentLocation(Vector2 destination)
    {
        if (dontSearchRoute) return;
        var map = Map;
        if (map == null) return;
        map.Location.FirstFix += () =>
        {
            var user = map.Location.GetUserPosition();
            AskAddresses(map, new Vector2((float)user.x, (float)user.y), destination);
        };
    }

    private void AskAddresses(IMapView map, Vector2 start, Vector2 end)
    {
        var id = ++query;
        startPending = id;
        map.RequestAddressAt(start.X, start.Y, geocodeKey ?? "").Completed += r => StartAnswer(id, r);
        map.RequestAddressAt(end.X, end.Y, geocodeKey ?? "").Completed += r => EndAnswer(id, r);
    }

    private void StartAnswer(int id, string response)
    {
        OnLocationStartQueryComplete(response);
        if (startPending == id) startPending = -1;
        if (endWaitingQuery != id || endWaiting == null) return;
        var waiting = endWaiting;
        endWaiting = null;
        endWaitingQuery = -1;
        OnLocationEndQueryComplete(waiting);
    }

    // The two answers may come in either order; routing from the previous route's start would draw
    // the wrong walk, so an end answer that comes first waits for its start answer.
    private void EndAnswer(int id, string response)
    {
        if (startPending == id)
        {
            endWaiting = response;
            endWaitingQuery = id;
            return;
        }
        OnLocationEndQueryComplete(response);
    }

    public void OnLocationStartQueryComplete(string response)
    {
        if (FirstPlace(response) is not { } place) return;
        startAddress = place.formatted_address;
        newMapPos = startCoordinates = Coordinates.Narrow(place.location);
    }

    public void OnLocationEndQueryComplete(string response)
    {
        if (FirstPlace(response) is not { } place) return;
        endAddress = place.formatted_address;
        endCoordinates = Coordinates.Narrow(place.location);
        try { FindDirections(startAddress!, endAddress); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException or NullReferenceException) { }
    }

    /// <summary>The first place of a reverse-geocoding answer (logged); none for "ZERO_RESULTS" or an answer that does not parse.</summary>
    private Place? FirstPlace(string response)
    {
        Log.Write(LogLine(response));
        if (response.Contains("ZERO_RESULTS", StringComparison.Ordinal)) return null;
        try { return Map?.ParsePlaces(response) is { Count: > 0 } places ? places[0] : null; }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException) { return null; }
    }

    public void OnFindDirectionsComplete(string response)
    {
        var map = Map;
        var points = map?.ParseRoutePath(response);
        if (map == null || points == null || points.Count == 0)
        {
            Log.Write("Find location failed.");
            return;
        }
        map.ClearDrawings();
        lastRouteSummary = RouteSummary.Of(points);
        RouteSummary.Show(World, lastRouteSummary);
        if (routeWidth > 0)
        {
            DrawBoldRoute(map, points);
            Log.Write($"Route drawn: {points.Count} points");
            map.FrameView(points);
            return;
        }
        map.DrawLine(points, UnderLineColor, 3);
        map.DrawLine(points, TopLineColor, 2);
        Log.Write($"Route drawn: {points.Count} points");
        if (!Coordinates.IsZero(newMapPos)) map.CenterOn(newMapPos.X, newMapPos.Y);
    }

    // Window pixels from layout units, so a route reads alike on a phone and on a hall's screen.
    private void DrawBoldRoute(IMapView map, IReadOnlyList<Vector2d> points)
    {
        var scale = World.Find("Canvas")?.GetComponent<Canvas>()?.Scale ?? 1;
        // Bounded: a screen file's number must not make a stroke wider than the window.
        var width = Math.Clamp(routeWidth, 0, MaxRouteWidth) * scale;
        map.DrawLine(points, new Color(0.08f, 0.08f, 0.1f, 0.9f), width + 6 * scale);
        map.DrawLine(points, new Color(0, 0.62f, 1, 1), width);
        // A dot at each end: dark ring, white start, the route's colour at the end.
        Mark(points[0], new Color(1, 1, 1, 1));
        Mark(points[^1], new Color(0.85f, 0.15f, 0.1f, 1));

        void Mark(Vector2d at, Color colour)
        {
            var dot = new[] { at, at };
            map.DrawLine(dot, new Color(0.08f, 0.08f, 0.1f, 1), width * 2.6f);
            map.DrawLine(dot, colour, width * 1.8f);
        }
    }

    /// <summary>An answer as one log line, cut after a few hundred characters.</summary>
    private static string LogLine(string response) => LogText.Quote(response, 300);
}
