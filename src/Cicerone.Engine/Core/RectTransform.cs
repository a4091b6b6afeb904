using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Layout of a UI node inside its parent's rectangle, with the anchor-and-offset model: anchors are
/// fractions of the parent rectangle, the pivot a fraction of the node's own rectangle, the anchored
/// position the pivot's offset from the anchor reference point, and the size delta what the node adds
/// to the anchored span. Coordinates grow rightward and upward; the unit is the canvas's reference unit.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    // The area the node's shown subtree draws on, in its own space; a marked node's ancestors are all marked.
    private bool boundsDirty = true;
    private Rect subtreeBounds;

    internal RectTransform(Node node) : base(node) { }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Resized(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Resized(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Resized(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Moved(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Resized(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Resized();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Resized();
        }
    }

    /// <summary>The parent's rectangle in its own local space; a root rect has none (a point at the origin).</summary>
    public Rect ParentRect => Node.Parent?.Rect is { } p ? p.rect : default;

    /// <summary>The node's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            var px = Node.PlacedMirrored ? 1 - pivot.X : pivot.X;
            return new Rect(-px * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return pr.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        SetSizeAlongAxis(axis, size);
        Resized();
    }

    private void SetSizeAlongAxis(int axis, float size)
    {
        var pr = ParentRect;
        var span = axis == 0 ? pr.width * (anchorMax.X - anchorMin.X) : pr.height * (anchorMax.Y - anchorMin.Y);
        sizeDelta = axis == 0 ? new Vector2(size - span, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span);
    }

    /// <summary>
    /// A placement written by the layout pass itself (a group placing a child, a fitter sizing its node):
    /// the subtree's world placement is recomputed, and no new layout is asked for, since the pass goes on
    /// down into the subtree it just placed.
    /// </summary>
    internal void SetDriven(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        if (newAnchorMin == anchorMin && newAnchorMax == anchorMax && newSizeDelta == sizeDelta && newAnchoredPosition == anchoredPosition) return;
        anchorMin = newAnchorMin; anchorMax = newAnchorMax; sizeDelta = newSizeDelta; anchoredPosition = newAnchoredPosition;
        InvalidateWorld();
        InvalidateBoundsOfResize();
    }

    /// <summary>Like <see cref="SetSizeWithCurrentAnchors"/>, written by the layout pass (see <see cref="SetDriven"/>).</summary>
    internal void SetDrivenSize(int axis, float size)
    {
        SetSizeAlongAxis(axis, size);
        InvalidateWorld();
        InvalidateBoundsOfResize();
    }

    /// <summary>The rectangle changed: the subtree's placement, and the layout around and inside the node.</summary>
    private void Resized()
    {
        InvalidateWorld();
        InvalidateBoundsOfResize();
        Node.MarkLayoutDirty();
    }

    /// <summary>
    /// The area the node and its shown subtree draw on, in the node's own space: its rectangle, what its
    /// graphics draw beyond it (a text that overflows), and its children's areas, unless a mask clips them.
    /// The draw pass skips a subtree whose area lies outside the clip.
    /// </summary>
    internal Rect SubtreeBounds
    {
        get
        {
            if (!boundsDirty) return subtreeBounds;
            var b = rect;
            var comps = Node.Components;
            var masked = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g) b = Union(b, g.LocalDrawBounds);
                else if (comps[i] is Mask) masked = true;
            }
            if (!masked)
            {
                var children = Node.ChildList;
                for (var i = 0; i < children.Count; i++)
                {
                    var c = children[i];
                    if (!c.ActiveSelf || !c.IsAlive || c.Rect is not { } cr) continue;
                    b = Union(b, Placed(cr.SubtreeBounds, cr.LocalMatrix));
                }
            }
            subtreeBounds = b;
            boundsDirty = false;
            return b;
        }
    }

    /// <summary>Marks this node's drawn area and its ancestors' for measuring again.</summary>
    internal void InvalidateBounds()
    {
        for (var t = this; t != null && !t.boundsDirty; t = t.Node.Parent?.Rect) t.MarkBoundsDirty();
    }

    /// <summary>
    /// Times something in the node's shown subtree changed how it looks or where it lies in the node
    /// (its own moves and those of its ancestors do not count), for a kept picture of the subtree.
    /// Read after <see cref="SubtreeBounds"/>: a change under a node not measured since is counted
    /// when that node is measured and changes again.
    /// </summary>
    internal int SubtreeChanges { get; private set; }

    private void MarkBoundsDirty()
    {
        if (!boundsDirty) SubtreeChanges++;
        boundsDirty = true;
    }

    /// <summary>Children stretched with this node change size with it, and so do their areas.</summary>
    private void InvalidateBoundsOfResize()
    {
        MarkStretched(this);
        Node.Parent?.Rect?.InvalidateBounds();

        static void MarkStretched(RectTransform t)
        {
            t.MarkBoundsDirty();
            var children = t.Node.ChildList;
            for (var i = 0; i < children.Count; i++)
                if (children[i].Rect is { } c && (c.anchorMin.X != c.anchorMax.X || c.anchorMin.Y != c.anchorMax.Y)) MarkStretched(c);
        }
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x0 = MathF.Min(a.xMin, b.xMin); var y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    /// <summary>Axis-aligned bounds of a rectangle placed by <paramref name="m"/> (a child's in this node's space, a node's in the world).</summary>
    internal static Rect Placed(Rect r, in Matrix4x4 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            // Mirrored, the anchors and pivot are measured from the parent's right edge instead.
            var (min, max, p) = Node.PlacedMirrored
                ? (new Vector2(1 - anchorMax.X, anchorMin.Y), new Vector2(1 - anchorMin.X, anchorMax.Y), new Vector2(1 - pivot.X, pivot.Y))
                : (anchorMin, anchorMax, pivot);
            var aMin = pr.Min + pr.Size * min;
            var aMax = pr.Min + pr.Size * max;
            return aMin + (aMax - aMin) * p;
        }
    }

    /// <summary>An offset as placed on screen: x turned round in a mirrored parent (its own inverse).</summary>
    public Vector2 Placed(Vector2 offset) => Node.PlacedMirrored ? new Vector2(-offset.X, offset.Y) : offset;

    public override Vector3 LocalPosition
    {
        get => EffectiveLocalPosition;
        set => SetEffectiveLocalPosition(value);
    }

    protected override Vector3 EffectiveLocalPosition
    {
        get { var a = AnchorReference + Placed(anchoredPosition); return new Vector3(a, localPosition.Z); }
    }

    protected override void SetEffectiveLocalPosition(Vector3 p)
    {
        anchoredPosition = Placed(new Vector2(p.X, p.Y) - AnchorReference);
        localPosition = new Vector3(0, 0, p.Z);
        Moved();
    }

    internal override void SetWorldMatrix(Matrix4x4 world)
    {
        // A UI node outside any canvas has no placement on screen yet: attaching it (a fresh template
        // copy, say) keeps its own authored layout instead of a meaningless world placement.
        if (!HasCanvasAncestorOrSelf(this)) return;
        base.SetWorldMatrix(world);
    }

    private static bool HasCanvasAncestorOrSelf(Transform t)
    {
        for (var n = t.Node; n != null; n = n.Parent)
            if (n.GetComponent<ICanvasRoot>() != null) return true;
        return false;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = LocalToWorld;
        corners[0] = Flat(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m));
        corners[1] = Flat(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m));
        corners[2] = Flat(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m));
        corners[3] = Flat(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m));
        static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }

    /// <summary>Axis-aligned bounds of the rectangle in world (screen) space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = c[0].X, y0 = c[0].Y, x1 = x0, y1 = y0;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); y0 = MathF.Min(y0, c[i].Y);
                x1 = MathF.Max(x1, c[i].X); y1 = MathF.Max(y1, c[i].Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Stretches over the whole parent rectangle with no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        Resized();
    }
}

/// <summary>Marks the component that roots a UI tree on screen (the canvas).</summary>
public interface ICanvasRoot { }
