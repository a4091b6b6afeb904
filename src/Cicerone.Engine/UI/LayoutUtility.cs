using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Size queries and placements shared by the layout groups and fitters. A node's sizes along an axis
/// are the largest that its layout sources report, each overridden by a <see cref="LayoutElement"/>
/// value that is set (not negative); the preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static void GetSizes(Node node, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        LayoutElement? element = null;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is LayoutElement le) { element = le; continue; }
            if (c is not ILayoutSource source) continue;
            source.GetLayoutSizes(axis, out var m, out var p, out var f);
            min = MathF.Max(min, m);
            preferred = MathF.Max(preferred, p);
            flexible = MathF.Max(flexible, f);
        }
        if (element != null)
        {
            var m = axis == 0 ? element.minWidth : element.minHeight;
            var p = axis == 0 ? element.preferredWidth : element.preferredHeight;
            var f = axis == 0 ? element.flexibleWidth : element.flexibleHeight;
            if (m >= 0) min = m;
            if (p >= 0) preferred = p;
            if (f >= 0) flexible = f;
        }
        preferred = MathF.Max(preferred, min);
    }

    public static float GetMinSize(Node node, int axis) { GetSizes(node, axis, out var m, out _, out _); return m; }
    public static float GetPreferredSize(Node node, int axis) { GetSizes(node, axis, out _, out var p, out _); return p; }
    public static float GetFlexibleSize(Node node, int axis) { GetSizes(node, axis, out _, out _, out var f); return f; }

    /// <summary>True when a layout group should place this child.</summary>
    public static bool TakesPart(Node child)
    {
        if (!child.ActiveSelf || !child.IsAlive || child.Rect == null) return false;
        var le = child.GetComponent<LayoutElement>();
        return le == null || !le.ignoreLayout;
    }

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from its parent's left edge (axis 0) or top edge (axis 1),
    /// anchored to that edge, with the given size. For the layout pass: the write asks for no new layout,
    /// and values are written only when they change, so a layout that settles recomputes nothing.
    /// </summary>
    public static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var edge = axis == 0 ? 0f : 1f;
        var pivot = axis == 0 ? child.Pivot.X : child.Pivot.Y;
        var anchored = axis == 0 ? pos + size * pivot : -pos - size * (1 - pivot);
        Set(ref aMin, axis, edge); Set(ref aMax, axis, edge); Set(ref sd, axis, size); Set(ref ap, axis, anchored);
        child.SetDriven(aMin, aMax, sd, ap);
    }

    /// <summary>Sets the size along an axis keeping anchors and pivot, only when it changes (for the layout pass).</summary>
    public static void SetSize(RectTransform rt, int axis, float size)
    {
        var current = axis == 0 ? rt.Size.X : rt.Size.Y;
        if (MathF.Abs(current - size) > 1e-4f) rt.SetDrivenSize(axis, size);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
