using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// A marker on the map: the component on each node named "Marker". <see cref="Tapped"/> is raised on
/// the release that ends a tap on it; a press that turns into a pan of the map raises nothing.
/// </summary>
public sealed class MapPin : Component, IPointerHandler
{
    public string Label { get; internal set; } = "";
    public LonLat Position { get; internal set; }

    /// <summary>False for a marker whose position is no place on Earth: it is never shown.</summary>
    public bool Placeable { get; internal set; } = true;

    internal double unitX, unitY;

    public event Action<MapPin>? Tapped;

    public bool Handles(PointerEventKind kind) => kind == PointerEventKind.Click;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        if (kind == PointerEventKind.Click) Tapped?.Invoke(this);
    }
}
