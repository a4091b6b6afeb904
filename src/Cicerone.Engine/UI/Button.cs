namespace Cicerone.Engine;

/// <summary>
/// A tappable node: <see cref="onClick"/> runs when the pointer goes down and comes up on it. The click
/// list has the screen's declared handlers and the handlers added at run time
/// (<see cref="EventList.RemoveRuntimeHandlers"/> clears only the latter). A button that is not
/// interactable still takes the press (so nothing behind it reacts) but does not click. While it is
/// held with the pointer over it, it and everything drawn under it are tinted by <see cref="pressedColor"/>.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public EventList onClick { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Multiplied into the colours of the button and what it holds while it shows pressed; white shows no change.</summary>
    public Color pressedColor { get; set; } = DefaultPressedColor;

    /// <summary>A darkening every page's buttons share unless their template sets another.</summary>
    public static readonly Color DefaultPressedColor = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>True between a pointer-down on the button and the matching pointer-up.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Held, and the pointer is over the button: what the pressed look shows.</summary>
    public bool ShowsPressed => IsPressed && pointerInside && interactable;

    private bool pointerInside;

    public bool Handles(PointerEventKind kind) => kind is PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click or PointerEventKind.Exit or PointerEventKind.Enter;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Down: IsPressed = interactable; pointerInside = true; break;
            case PointerEventKind.Up: IsPressed = false; break;
            case PointerEventKind.Click: Press(); break;
            case PointerEventKind.Exit: pointerInside = false; break;
            case PointerEventKind.Enter: pointerInside = true; break;
        }
    }

    /// <summary>Clicks the button as a tap would (tools, tests, keyboard).</summary>
    public void Press()
    {
        if (interactable && IsAlive && Node.ActiveInHierarchy) onClick.Invoke();
    }
}
