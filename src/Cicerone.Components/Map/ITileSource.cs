namespace Cicerone.Components.Map;

/// <summary>
/// Where a map style's tile pictures come from. <see cref="Read"/> runs on a loader thread, never on
/// the frame loop; it returns the encoded picture, or null for a tile that is not there.
/// </summary>
public interface ITileSource : IDisposable
{
    /// <summary>Shown in a corner of the map; may be empty.</summary>
    string Attribution { get; }
    int MinZoom { get; }
    int MaxZoom { get; }
    byte[]? Read(TileKey key, CancellationToken cancel);
}
