namespace Cicerone.Engine;

/// <summary>
/// A tappable node: <see cref="onClick"/> runs when the pointer goes down and comes up on it. The click
/// list has the screen's declared handlers and the handlers added at run time
/// (<see cref="EventList.RemoveRuntimeHandlers"/> clears only the latter). A button that is not
/// interactable still takes the press (so nothing behind it reacts) but does not click.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public EventList onClick { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>True between a pointer-down on the button and the matching pointer-up.</summary>
    public bool IsPressed { get; private set; }

    public bool Handles(PointerEventKind kind) => kind is PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Down: IsPressed = interactable; break;
            case PointerEventKind.Up: IsPressed = false; break;
            case PointerEventKind.Click: Press(); break;
        }
    }

    /// <summary>Clicks the button as a tap would (tools, tests, keyboard).</summary>
    public void Press()
    {
        if (interactable && IsAlive && Node.ActiveInHierarchy) onClick.Invoke();
    }
}
