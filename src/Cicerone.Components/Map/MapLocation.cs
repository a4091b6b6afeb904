namespace Cicerone.Components.Map;

/// <summary>
/// The visitor's position as the map's pages see it: (0, 0) until the first fix, and one
/// <see cref="FirstFix"/> event when it comes; a handler added after that is not called.
/// </summary>
public sealed class MapLocation : IDisposable
{
    private readonly ILocationSource? source;
    private bool hadFix;
    private LonLat position;

    public MapLocation(ILocationSource? source) => this.source = source;

    public event Action? FirstFix;

    public LonLat GetUserPosition() => position;

    public bool HasFix => hadFix;

    /// <summary>Main thread, once a frame: takes the source's latest position.</summary>
    public void Poll()
    {
        if (source?.Latest is not { } p) return;
        position = p;
        if (hadFix) return;
        hadFix = true;
        var handlers = FirstFix;
        FirstFix = null;
        handlers?.Invoke();
    }

    public void Dispose() => source?.Dispose();
}
