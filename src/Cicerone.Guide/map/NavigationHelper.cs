using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Map;

/// <summary>
/// The navigation page's behaviour: the two dropdowns' picks become the directions finder's pending
/// route, and starting navigation goes back to the map page, which asks for it.
/// </summary>
public class NavigationHelper : Behaviour
{
    /// <summary>The navigation document last loaded.</summary>
    public static NavigationScene? navigationData;


    internal static void ResetState() => navigationData = null;

    private static List<Waypoint>? Upper => navigationData?.body?.Upperdropdown?.Waypoint;
    private static List<Waypoint>? Lower => navigationData?.body?.Lowerdropdown?.Waypoint;

    protected override void Start()
    {
        RouteSummary.Show(World, GoogleDirections.lastRouteSummary);
        GoogleDirections.startCoordinates = System.Numerics.Vector2.Zero;
        var lower = Lower;
        if (lower == null || lower.Count == 0)
        {
            Log.Write("The navigation page has no end points; no route is pending.");
            GoogleDirections.endCoordinates = System.Numerics.Vector2.Zero;
            return;
        }
        GoogleDirections.endCoordinates = Position(lower[0]);
    }

    public void UpperDropDownValueChanged(int index)
    {
        var upper = Upper;
        if (upper == null || index < 0 || index >= upper.Count) return;
        var waypoint = upper[index];
        if (IsCurrentLocation(waypoint.Address))
        {
            GoogleDirections.startCoordinates = System.Numerics.Vector2.Zero;
            if (PlatformComponents.Find<IMapView>(World) is { } map)
            {
                var p = map.Location.GetUserPosition();
                Log.Write($"Current location: {p.x}, {p.y}");
            }
            return;
        }
        GoogleDirections.startCoordinates = Position(waypoint);
    }

    public void LowerDropDownValueChanged(int index)
    {
        var lower = Lower;
        if (lower == null || index < 0 || index >= lower.Count) return;
        GoogleDirections.endCoordinates = Position(lower[index]);
    }

    public void StartNavigation()
    {
        GoogleDirections.dontSearchRoute = false;
        LoadData.ChangeScene("back", "", null, 0);
    }

    public void DisableSearchRoute()
    {
        GoogleDirections.endCoordinates = System.Numerics.Vector2.Zero;
        GoogleDirections.startCoordinates = System.Numerics.Vector2.Zero;
        GoogleDirections.dontSearchRoute = true;
    }

    /// <summary>True for the start-list texts that stand for the device's position, "Trenutna lokacija",
    /// "Тренутна локација", "Current location" and "Aktueller Standort", in any letter case.</summary>
    internal static bool IsCurrentLocation(string? address) =>
        address?.ToLowerInvariant() is "trenutna lokacija" or "тренутна локација" or "current location" or "aktueller standort";

    private static System.Numerics.Vector2 Position(Waypoint w) => new((float)w.Longitude, (float)w.Latitude);
}
