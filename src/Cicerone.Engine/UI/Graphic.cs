namespace Cicerone.Engine;

/// <summary>
/// Something the UI draws on its node's rectangle: a colour, whether it is drawn at all, and whether
/// it catches the pointer (a raycast target; the event system's hits are the targets drawn last).
/// </summary>
public abstract class Graphic : Component
{
    private Color tint = Color.White;
    private bool shown = true;

    public Color color
    {
        get => tint;
        set { if (tint == value) return; tint = value; LookChanged(); }
    }

    /// <summary>A disabled graphic is neither drawn nor hit.</summary>
    public bool enabled
    {
        get => shown;
        set { if (shown == value) return; shown = value; LookChanged(); }
    }

    public bool raycastTarget { get; set; } = true;

    /// <summary>Draws the graphic; called by the UI draw pass for shown nodes in tree order.</summary>
    public abstract void Draw(in UiDrawContext context);

    protected virtual void OnLookChanged() { }

    private void LookChanged()
    {
        // Counted as a change of the subtrees it is in: a kept picture of one of them is drawn again.
        node?.Rect?.InvalidateBounds();
        OnLookChanged();
    }

    /// <summary>What the graphic covers in its node's space; the node's rectangle unless it draws beyond it.</summary>
    public virtual Rect LocalDrawBounds => node?.Rect?.rect ?? default;

    /// <summary>Something that sizes the graphic or what it covers changed.</summary>
    protected void MarkLayoutDirty()
    {
        node?.MarkLayoutDirty();
        node?.Rect?.InvalidateBounds();
    }
}
