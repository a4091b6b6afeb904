using Cicerone.Guide.Content;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;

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
        ["AR"] = new(typeof(ARScene), BuildAndClearRoute),
        ["model"] = new(typeof(ModelScene), BuildAndClearRoute),
        ["VRTour"] = new(typeof(VRTourScene), (loader, page) => loader.Build(page)),
    };

    public static bool TryGet(string action, out PageKind kind) => table.TryGetValue(action, out kind!);

    public static IEnumerable<string> Names => table.Keys;

    private static void MainSteps(LoadData loader, Scene page)
    {
        BuildAndClearRoute(loader, page);
        PlatformComponents.Find<IMapView>(loader.World)?.ClearDrawings();
    }

    private static void BuildAndClearRoute(LoadData loader, Scene page)
    {
        loader.Build(page);
        ClearRoute();
    }

    /// <summary>Clears the pending route destination.</summary>
    private static void ClearRoute() => GoogleDirections.endCoordinates = System.Numerics.Vector2.Zero;
}
