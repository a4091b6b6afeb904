using Cicerone.Guide.Immersive;
using Cicerone.Guide.Content;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Search;

namespace Cicerone.Guide.Core;

/// <summary>One row of the page-kind table: the page class and the steps around its build.</summary>
public sealed record PageKind(Type PageClass, Action<LoadData, Scene> Run);

/// <summary>
/// The page kinds with a builder. An action missing here is reported as "Default hit in START()" and
/// builds nothing; kinds join the table as their builders are written.
/// </summary>
public static class PageKinds
{
    private static readonly Dictionary<string, PageKind> table = new(StringComparer.Ordinal)
    {
        ["main"] = new(typeof(MainScene), MainSteps),
        ["impressum"] = new(typeof(MainScene), MainSteps),
        ["info"] = new(typeof(InfoScene), BuildAndClearRoute),
        ["list"] = new(typeof(ListScene), (loader, page) =>
        {
            BuildAndClearRoute(loader, page);
            LoadData.imageIndex = 0;
        }),
        ["gallery"] = new(typeof(GalleryScene), (loader, page) =>
        {
            loader.Build(page);
            ((GalleryScene)page).SetImage(LoadData.imageIndex);
            ClearRoute();
        }),
        ["infoAlt"] = new(typeof(InfoAltScene), BuildAndClearRoute),
        ["infoFinal"] = new(typeof(InfoFinalScene), BuildAndClearRoute),
        ["infoFinalproba"] = new(typeof(InfoFinalScene), BuildAndClearRoute),
        ["map"] = new(typeof(MapScene), MapSteps),
        ["navigation"] = new(typeof(NavigationScene), NavigationSteps),
        ["AR"] = new(typeof(ARScene), BuildAndClearRoute),
        ["model"] = new(typeof(ModelScene), BuildAndClearRoute),
        ["VRTour"] = new(typeof(VRTourScene), (loader, page) => loader.Build(page)),
        ["keypad"] = new(typeof(KeypadScene), BuildAndClearRoute),
        ["search"] = new(typeof(SearchScene), BuildAndClearRoute),
        // The label scanner: an AR page whose camera reads the QR codes of labels.
        ["scan"] = new(typeof(ARScene), BuildAndClearRoute),
        ["transcript"] = new(typeof(Media.TranscriptScene), BuildAndClearRoute),
    };

    /// <summary>
    /// On false, kind is null despite its non-nullable type, so check the result first.
    /// </summary>
    public static bool TryGet(string action, out PageKind kind) => table.TryGetValue(action, out kind!);

    public static IEnumerable<string> Names => table.Keys;

    private static void MainSteps(LoadData loader, Scene page)
    {
        BuildAndClearRoute(loader, page);
        PlatformComponents.Find<IMapView>(loader.World)?.ClearDrawings();
    }

    private static void MapSteps(LoadData loader, Scene page)
    {
        MarkerClick.mapData = (MapScene)page;
        loader.Build(page);
        var map = PlatformComponents.Find<IMapView>(loader.World);
        if (map != null)
        {
            // The guide's map settings may widen or narrow the page's limits.
            var (min, max) = map.ZoomLimitsOr(5, 20);
            map.SetZoomLimits(min, max);
        }
        var end = GoogleDirections.endCoordinates;
        if (Platform.Coordinates.IsZero(end) || GoogleDirections.dontSearchRoute) return;
        var finder = loader.World.Find("MapHelper")?.GetComponent<GoogleDirections>();
        if (finder != null)
        {
            if (Platform.Coordinates.IsZero(GoogleDirections.startCoordinates)) finder.FindDirectionsFromCurrentLocation(end);
            else finder.FindDirections(GoogleDirections.startCoordinates, end);
        }
        else loader.World.Log.Write("No directions finder on \"MapHelper\"; the pending route is dropped.");
        GoogleDirections.endCoordinates = System.Numerics.Vector2.Zero;
    }

    /// <summary>
    /// Coming from "info", the stack top is "info", so "map" is pushed and back leads to map, then
    /// info. Coming from "map", it is already on top and is not doubled.
    /// </summary>
    private static void NavigationSteps(LoadData loader, Scene page)
    {
        NavigationHelper.navigationData = (NavigationScene)page;
        loader.Build(page);
        // Back from the navigation page always leads to the map page.
        if (Undo.Peek().action != "map") Undo.Add("map", "map");
    }

    /// <summary>
    /// The route is cleared only after the build; if Build throws, the destination remains.
    /// </summary>
    private static void BuildAndClearRoute(LoadData loader, Scene page)
    {
        loader.Build(page);
        ClearRoute();
    }

    /// <summary>Clears the pending route destination.</summary>
    private static void ClearRoute() => GoogleDirections.endCoordinates = System.Numerics.Vector2.Zero;
}
