namespace Cicerone.Engine;

/// <summary>
/// Children in one row or one column. Along the group's axis each child gets its minimum, grows
/// towards its preferred size as space allows, and shares what is left by its flexible size (at
/// least 1 with force-expand); across, each child fills the inner space up to its preferred size
/// (all of it when flexible). Without child control a child keeps its own size and is only moved.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float gap;
    private bool expandW = true, expandH = true, controlW = true, controlH = true;

    protected abstract bool IsVertical { get; }

    public float spacing { get => gap; set => Set(ref gap, value); }
    public bool childForceExpandWidth { get => expandW; set => Set(ref expandW, value); }
    public bool childForceExpandHeight { get => expandH; set => Set(ref expandH, value); }
    public bool childControlWidth { get => controlW; set => Set(ref controlW, value); }
    public bool childControlHeight { get => controlH; set => Set(ref controlH, value); }

    public override void CalculateLayoutInput(int axis)
    {
        if (axis == 0) CollectChildren();
        var combinedPadding = PaddingAlong(axis);
        var controlSize = axis == 0 ? controlW : controlH;
        var forceExpand = axis == 0 ? expandW : expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        var alongOtherAxis = IsVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + gap;
                totalPreferred += preferred + gap;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0) { totalMin -= gap; totalPreferred -= gap; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    public override void SetLayout(int axis)
    {
        var size = RectSize(axis);
        var controlSize = axis == 0 ? controlW : controlH;
        var forceExpand = axis == 0 ? expandW : expandH;
        var alignment = AlignmentOnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var innerSize = size - PaddingAlong(axis);

        if (alongOtherAxis)
        {
            for (var i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var required = MathF.Max(min, MathF.Min(innerSize, flexible > 0 ? size : preferred));
                Place(child, axis, controlSize, GetStartOffset(axis, required), required, alignment);
            }
            return;
        }

        var pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - PaddingAlong(axis));
            else flexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1);

        for (var i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            Place(child, axis, controlSize, pos, childSize, alignment);
            pos += childSize + gap;
        }
    }

    /// <summary>Gives a child its slot; a child whose size the group does not control keeps it and is aligned in the slot.</summary>
    private static void Place(RectTransform child, int axis, bool controlSize, float pos, float slot, float alignment)
    {
        if (controlSize) { LayoutUtility.SetChildAlongAxis(child, axis, pos, slot); return; }
        var own = LayoutUtility.Get(child.Size, axis);
        LayoutUtility.SetChildAlongAxis(child, axis, pos + (slot - own) * alignment, own);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = preferred = LayoutUtility.Get(child.Size, axis);
            flexible = 0;
        }
        else LayoutUtility.GetSizes(child.Node, axis, out min, out preferred, out flexible);
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
