using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along
/// the slider (the handle's parent rectangle, else the fill's parent, else the slider's own).
/// <see cref="onValueChanged"/> fires on every real change, whoever makes it (the pointer or code
/// setting <see cref="value"/>), and never when the value is set to what it already is;
/// <see cref="SetValueWithoutNotify"/> changes it silently. The fill and handle follow the value
/// through their anchors. A <see cref="PointerEvents"/> on the same node receives the slider's
/// drag begin and end.
/// </summary>
public sealed class Slider : Component, IPointerHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float min, max = 1, current;
    private bool whole;
    private Direction dir;
    private Node? fill, handle;
    private Vector2 grabOffset;

    public EventList<float> onValueChanged { get; } = new();

    public bool interactable { get; set; } = true;

    public float minValue { get => min; set { if (min == value) return; min = value; Set(current, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { if (max == value) return; max = value; Set(current, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { if (whole == value) return; whole = value; Set(current, true); UpdateVisuals(); } }
    public Direction direction { get => dir; set { dir = value; UpdateVisuals(); } }

    /// <summary>The node whose anchors stretch from the start to the value.</summary>
    public Node? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }

    /// <summary>The node that sits at the value.</summary>
    public Node? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public float value { get => current; set => Set(value, true); }

    /// <summary>The value as a fraction from minimum (0) to maximum (1).</summary>
    public float normalizedValue
    {
        get => max == min ? 0 : Math.Clamp((current - min) / (max - min), 0, 1);
        set => this.value = min + (max - min) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        var lo = MathF.Min(min, max); var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    private int Axis => dir is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => dir is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnLive() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var axis = Axis;
        if (fill.Exists() && fill!.Rect is { } f)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            if (Reversed) SetAxis(ref aMin, axis, 1 - t); else SetAxis(ref aMax, axis, t);
            if (f.AnchorMin != aMin) f.AnchorMin = aMin;
            if (f.AnchorMax != aMax) f.AnchorMax = aMax;
        }
        if (handle.Exists() && handle!.Rect is { } h)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            var at = Reversed ? 1 - t : t;
            SetAxis(ref aMin, axis, at); SetAxis(ref aMax, axis, at);
            if (h.AnchorMin != aMin) h.AnchorMin = aMin;
            if (h.AnchorMax != aMax) h.AnchorMax = aMax;
        }
    }

    public bool Handles(PointerEventKind kind) =>
        kind is PointerEventKind.InitializePotentialDrag or PointerEventKind.Down or PointerEventKind.Drag;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.InitializePotentialDrag:
                data.useDragThreshold = false;
                break;
            case PointerEventKind.Down:
                if (!interactable) return;
                grabOffset = Vector2.Zero;
                // A press on the handle grabs it where it was touched instead of jumping to the pointer.
                if (handle.Exists() && handle!.Rect is { } h && h.Node.ActiveInHierarchy)
                {
                    var local = Local(h, data.position);
                    if (h.rect.Contains(local)) grabOffset = local - h.rect.Center;
                }
                DragTo(data.position);
                break;
            case PointerEventKind.Drag:
                if (interactable) DragTo(data.position);
                break;
        }
    }

    private void DragTo(Vector2 screen)
    {
        var area = (handle.Exists() ? handle!.Parent?.Rect : null) ?? (fill.Exists() ? fill!.Parent?.Rect : null) ?? Rect;
        if (area == null) return;
        var axis = Axis;
        var r = area.rect;
        var local = Local(area, screen) - grabOffset;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        var t = Math.Clamp(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / length, 0, 1);
        // A mirrored layout runs the bar from the right.
        var fromRight = axis == 0 && area.Node.PlacedMirrored;
        normalizedValue = Reversed != fromRight ? 1 - t : t;
    }

    private static Vector2 Local(RectTransform rt, Vector2 screen)
    {
        var p = rt.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
