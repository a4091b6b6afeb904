using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>Finds the current screen's map view, if it has one.</summary>
public static class MapViews
{
    public static IMapView? Current => World.Current?.FindComponent<IMapView>();
}
