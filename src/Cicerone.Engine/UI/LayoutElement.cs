namespace Cicerone.Engine;

/// <summary>
/// Overrides the sizes a node reports to layout groups. A negative value (the default) leaves the
/// node's own size in force; <see cref="ignoreLayout"/> takes the node out of its parent's group.
/// </summary>
public sealed class LayoutElement : Component
{
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    private bool ignore;

    public float minWidth { get => minW; set => Set(ref minW, value); }
    public float minHeight { get => minH; set => Set(ref minH, value); }
    public float preferredWidth { get => prefW; set => Set(ref prefW, value); }
    public float preferredHeight { get => prefH; set => Set(ref prefH, value); }
    public float flexibleWidth { get => flexW; set => Set(ref flexW, value); }
    public float flexibleHeight { get => flexH; set => Set(ref flexH, value); }

    public bool ignoreLayout
    {
        get => ignore;
        set { if (ignore == value) return; ignore = value; node?.Parent?.MarkLayoutDirty(); }
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        node?.MarkLayoutDirty();
    }
}
