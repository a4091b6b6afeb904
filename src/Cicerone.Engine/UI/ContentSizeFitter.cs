namespace Cicerone.Engine;

/// <summary>
/// Sizes its own node to what its content asks for (a layout group's total, a text's preferred
/// size), along each axis that is not left unconstrained. Anchors and pivot stay; the node grows
/// away from its pivot.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode h, v;

    public FitMode horizontalFit { get => h; set { if (h == value) return; h = value; node?.MarkLayoutDirty(); } }
    public FitMode verticalFit { get => v; set { if (v == value) return; v = value; node?.MarkLayoutDirty(); } }

    /// <summary>Called by the layout pass before the node's own group arranges its children.</summary>
    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? h : v;
        if (mode == FitMode.Unconstrained || Rect is not { } rt) return;
        LayoutUtility.GetSizes(Node, axis, out var min, out var preferred, out _);
        LayoutUtility.SetSize(rt, axis, mode == FitMode.MinSize ? min : preferred);
    }
}
