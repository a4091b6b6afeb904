namespace Cicerone.Engine;

/// <summary>
/// Lists of handlers for the pointer events of its node (a screen binds behaviour methods to them).
/// The node takes presses only when it has a down, up or click handler, and drags only when it has
/// a drag handler, so an unused list does not steal a drag from the scroll view around it.
/// </summary>
public sealed class PointerEvents : Component, IPointerHandler
{
    public EventList onPointerDown { get; } = new();
    public EventList onPointerUp { get; } = new();
    public EventList onPointerClick { get; } = new();
    public EventList onBeginDrag { get; } = new();
    public EventList onDrag { get; } = new();
    public EventList onEndDrag { get; } = new();

    public bool Handles(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click => Any(onPointerDown) || Any(onPointerUp) || Any(onPointerClick),
        PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag => Any(onBeginDrag) || Any(onDrag) || Any(onEndDrag),
        _ => false,
    };

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Down: onPointerDown.Invoke(); break;
            case PointerEventKind.Up: onPointerUp.Invoke(); break;
            case PointerEventKind.Click: onPointerClick.Invoke(); break;
            case PointerEventKind.BeginDrag: onBeginDrag.Invoke(); break;
            case PointerEventKind.Drag: onDrag.Invoke(); break;
            case PointerEventKind.EndDrag: onEndDrag.Invoke(); break;
        }
    }

    private static bool Any(EventList l) => l.DeclaredCount + l.RuntimeCount > 0;
}
