using Cicerone.Engine;

namespace Cicerone.Guide.Map;

/// <summary>Removes the map view, with its tiles, markers and drawings; a control of the screen calls it.</summary>
public class MapDestroyer : Behaviour
{
    /// <summary>The map view's node, set in the screen.</summary>
    public Node? map;

    public void DestroyAllTiles()
    {
        if (map.Exists()) map!.Destroy();
    }
}
