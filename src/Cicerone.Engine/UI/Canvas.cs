using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// The root of a UI tree on screen. Its node is sized in reference units (1080 × 1920, portrait) and
/// scaled into the window so that the reference fits wholly and the canvas grows along the longer
/// side ("expand"): scale = min(window width / 1080, window height / 1920), canvas size = window /
/// scale. Placed at the window's centre, it covers the window exactly. Canvases draw in ascending
/// <see cref="sortOrder"/>, roots in tree order among equals.
/// </summary>
public sealed class Canvas : Component, ICanvasRoot
{
    private Vector2 reference = new(1080, 1920);

    public Vector2 referenceResolution
    {
        get => reference;
        set { if (reference == value || value.X <= 0 || value.Y <= 0) return; reference = value; node?.MarkLayoutDirty(); }
    }

    public int sortOrder { get; set; }

    private Vector2 wideReference;

    /// <summary>
    /// The reference used while the window is wider than tall (a landscape screen), so that a wide
    /// window is laid out for its shape instead of as a tall page scaled down; zero: none, the one
    /// reference serves every window.
    /// </summary>
    public Vector2 wideReferenceResolution
    {
        get => wideReference;
        set { if (wideReference == value || value.X < 0 || value.Y < 0) return; wideReference = value; node?.MarkLayoutDirty(); }
    }

    /// <summary>False keeps this canvas on its one reference, whatever wide reference it is given (a screen that opts out).</summary>
    public bool wideLayout { get; set; } = true;

    /// <summary>True while the canvas is fitted with its wide reference.</summary>
    public bool IsWide { get; private set; }

    /// <summary>Window pixels per reference unit, as last applied.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The window size the canvas was last fitted to.</summary>
    public Vector2 AppliedWindowSize { get; private set; }

    /// <summary>Fits a root canvas to the window; a canvas below another node keeps its own layout.</summary>
    internal void Fit(Vector2 window)
    {
        if (node == null || node.Parent != null || node.Rect is not { } rt) return;
        AppliedWindowSize = window;
        if (window.X <= 0 || window.Y <= 0) return;
        IsWide = wideLayout && wideReference.X > 0 && wideReference.Y > 0 && window.X > window.Y;
        var used = IsWide ? wideReference : reference;
        var scale = MathF.Min(window.X / used.X, window.Y / used.Y);
        Scale = scale;
        var size = window / scale;
        var centre = window / 2;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.Pivot != half) rt.Pivot = half;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
        var s = new Vector3(scale, scale, 1);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>The order in which root canvases are drawn and hit: ascending sort order, tree order among equals.</summary>
internal static class CanvasOrder
{
    public static void Collect(World world, List<Canvas> into)
    {
        into.Clear();
        Add(world.ScreenRoots, into);
        Add(world.PersistentRoots, into);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].sortOrder > c.sortOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    private static void Add(IReadOnlyList<Node> roots, List<Canvas> into)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveSelf || !r.IsAlive) continue;
            if (r.GetComponent<Canvas>() is { } c) into.Add(c);
        }
    }
}
