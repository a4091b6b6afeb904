using System.Numerics;

namespace Cicerone.Guide.Map;

/// <summary>The directions finder's process-wide route request: where a pending route starts and ends.</summary>
public partial class GoogleDirections
{
    /// <summary>Start of the pending route; (0, 0) means the device's position.</summary>
    public static Vector2 startCoordinates;
    /// <summary>End of the pending route; (0, 0) means none.</summary>
    public static Vector2 endCoordinates;
    /// <summary>Set while a route must not be searched on the next map start.</summary>
    public static bool dontSearchRoute;

    internal static void ResetState()
    {
        startCoordinates = endCoordinates = Vector2.Zero;
        dontSearchRoute = false;
    }
}
