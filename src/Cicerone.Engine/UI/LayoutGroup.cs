namespace Cicerone.Engine;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Places the shown children of its node. The layout pass runs each axis in two steps: measuring
/// from the leaves up (<see cref="CalculateLayoutInput"/>: what the group needs, from its children's
/// sizes), then arranging from the root down (<see cref="SetLayout"/>: where each child goes in the
/// space the group was given). Horizontal first, then vertical, so a wrapping text knows its width
/// before its height is asked.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    private RectOffset pad;
    private TextAnchor align = TextAnchor.UpperLeft;
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];

    /// <summary>The children placed by the last layout pass, in sibling order.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => pad; set => Set(ref pad, value); }
    public TextAnchor childAlignment { get => align; set => Set(ref align, value); }

    /// <summary>Measures along one axis; children are already measured.</summary>
    public abstract void CalculateLayoutInput(int axis);

    /// <summary>Arranges the children along one axis inside the node's current rectangle.</summary>
    public abstract void SetLayout(int axis);

    internal void CollectChildren()
    {
        rectChildren.Clear();
        var n = Node;
        for (var i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (LayoutUtility.TakesPart(c)) rectChildren.Add(c.Rect!);
        }
    }

    public float GetTotalMinSize(int axis) => totalMin[axis];
    public float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    public float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    public void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = totalMin[axis];
        preferred = totalPreferred[axis];
        flexible = totalFlexible[axis];
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>Changes a setting; a real change marks the layout dirty.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        node?.MarkLayoutDirty();
    }

    protected float PaddingAlong(int axis) => axis == 0 ? pad.horizontal : pad.vertical;

    protected float RectSize(int axis) { var s = Rect!.Size; return axis == 0 ? s.X : s.Y; }

    /// <summary>0 start (left or top) to 1 end (right or bottom) of the child alignment along an axis.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? align.Horizontal() : align.Vertical();

    /// <summary>Offset from the left or top edge at which content of that size starts, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingAlong(axis);
        var surplus = RectSize(axis) - required;
        return (axis == 0 ? pad.left : pad.top) + surplus * AlignmentOnAxis(axis);
    }
}
