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

    internal RectTransform(Node node) : base(node) { }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Changed();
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
            Changed();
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
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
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
        var pr = ParentRect;
        var span = axis == 0 ? pr.width * (anchorMax.X - anchorMin.X) : pr.height * (anchorMax.Y - anchorMin.Y);
        sizeDelta = axis == 0 ? new Vector2(size - span, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span);
        Changed();
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var aMin = pr.Min + pr.Size * anchorMin;
            var aMax = pr.Min + pr.Size * anchorMax;
            return aMin + (aMax - aMin) * pivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get => EffectiveLocalPosition;
        set => SetEffectiveLocalPosition(value);
    }

    protected override Vector3 EffectiveLocalPosition
    {
        get { var a = AnchorReference + anchoredPosition; return new Vector3(a, localPosition.Z); }
    }

    protected override void SetEffectiveLocalPosition(Vector3 p)
    {
        anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference;
        localPosition = new Vector3(0, 0, p.Z);
        Changed();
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
        Changed();
    }
}

/// <summary>Marks the component that roots a UI tree on screen (the canvas).</summary>
public interface ICanvasRoot { }
