using System.Numerics;

namespace Cicerone.Engine;

public enum PointerEventKind
{
    /// <summary>Sent to the drag target when the pointer goes down, before any drag.</summary>
    InitializePotentialDrag,
    Down,
    Up,
    Click,
    BeginDrag,
    Drag,
    EndDrag,
    /// <summary>The wheel turned over the node.</summary>
    Scroll,
    /// <summary>Sent to the pressed node when the held pointer leaves it.</summary>
    Exit,
    /// <summary>Sent to the pressed node when the held pointer comes back over it.</summary>
    Enter,
}

/// <summary>
/// A component that takes pointer events from the event system. A node takes an event kind when one
/// of its components <see cref="Handles"/> it; the event system looks from the node under the pointer
/// up through its ancestors for the nearest node that takes it, and delivers the event to every
/// component of that node that handles it.
/// </summary>
public interface IPointerHandler
{
    bool Handles(PointerEventKind kind);
    void OnPointerEvent(PointerEventKind kind, PointerEventData data);
}

/// <summary>The primary pointer as the event system sees it; one instance, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin lower-left, y up (UI world space).</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The wheel movement of a scroll event (positive: away from the user).</summary>
    public float scrollDelta;
    /// <summary>The node that took the pointer-down (null once a drag elsewhere took over).</summary>
    public Node? pointerPress;
    /// <summary>The node that takes drag events of this press.</summary>
    public Node? pointerDrag;
    /// <summary>The topmost raycast target under the pointer when the press began.</summary>
    public Node? pointerPressRaycast;
    public bool dragging;
    /// <summary>A drag target may clear this on <see cref="PointerEventKind.InitializePotentialDrag"/> to drag at once.</summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    /// <summary>Set by a handler that has consumed a scroll, so it does not bubble further.</summary>
    public bool used;
}
