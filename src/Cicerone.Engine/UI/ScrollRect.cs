using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A scroll view: moves its <see cref="content"/> node (through its anchored position) inside the
/// <see cref="viewport"/> (its own node unless set) when the pointer drags it or the wheel turns over it.
/// Clamped movement keeps the content covering the viewport; a content smaller than the viewport
/// stays where its pivot puts it. After a drag the content glides on and slows down (inertia).
/// <see cref="normalizedPosition"/> is (0, 0) at the bottom-left end and (1, 1) at the top-right,
/// so (0, 1) shows the top of a vertical list.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private Rect viewBounds;
    private Rect contentBounds;

    public Node? content { get; set; }

    /// <summary>The visible window onto the content; the scroll view's own node when unset.</summary>
    public Node? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;

    /// <summary>How long an elastic overshoot takes to spring back, in seconds.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Fires with the normalised position whenever the content moves.</summary>
    public EventList<Vector2> onValueChanged { get; } = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    private RectTransform? ViewRect => (viewport.Exists() ? viewport! : node)?.Rect;
    private RectTransform? ContentRect => content.Exists() ? content!.Rect : null;

    public Vector2 normalizedPosition
    {
        get => UpdateBounds(settle: true) ? new(NormalizedInBounds(0), NormalizedInBounds(1)) : Vector2.Zero;
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private float GetNormalized(int axis) => UpdateBounds(settle: true) ? NormalizedInBounds(axis) : 0;

    /// <summary>True when the content runs right to left: a horizontal position of 0 is then its right end.</summary>
    private bool Mirrored => ContentRect?.Node.PlacedMirrored == true;

    /// <summary>The normalised position along an axis from the bounds last updated.</summary>
    private float NormalizedInBounds(int axis)
    {
        var v = NormalizedOnScreen(axis);
        return axis == 0 && Mirrored ? 1 - v : v;
    }

    private float NormalizedOnScreen(int axis)
    {
        var contentSize = Get(contentBounds.Size, axis);
        var viewSize = Get(viewBounds.Size, axis);
        var viewMin = Get(viewBounds.Min, axis);
        var contentMin = Get(contentBounds.Min, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!UpdateBounds(settle: true)) return;
        var ct = ContentRect!;
        if (axis == 0 && Mirrored) value = 1 - value;
        var hidden = Get(contentBounds.Size, axis) - Get(viewBounds.Size, axis);
        var targetMin = Get(viewBounds.Min, axis) - value * hidden;
        var p = ct.AnchoredPosition;
        var moved = targetMin - Get(contentBounds.Min, axis);
        if (MathF.Abs(moved) < 0.001f) return;
        if (axis == 0) p.X += ContentOffset(new Vector2(moved, 0)).X; else p.Y += moved;
        SetContentPosition(p, honourAxes: false);
        velocity = Vector2.Zero;
    }

    // ---------- pointer ----------

    public bool Handles(PointerEventKind kind) =>
        IsActiveAndEnabled && ContentRect != null &&
        kind is PointerEventKind.InitializePotentialDrag or PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag or PointerEventKind.Scroll;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        var ct = ContentRect;
        if (ct == null || ViewRect == null) return;
        switch (kind)
        {
            case PointerEventKind.InitializePotentialDrag:
                velocity = Vector2.Zero;
                break;
            case PointerEventKind.BeginDrag:
                LayoutSystem.EnsureUpToDate(World);
                // From where the finger went down, so the content follows it exactly once the drag starts.
                pointerStartLocal = ViewLocal(data.pressPosition);
                contentStartPosition = ct.AnchoredPosition;
                dragging = true;
                velocity = Vector2.Zero;
                break;
            case PointerEventKind.Drag:
            {
                if (!dragging) return;
                var position = contentStartPosition + ContentOffset(ViewLocal(data.position) - pointerStartLocal);
                if (!UpdateBounds(settle: false)) return;
                var offset = CalculateOffset(position - ct.AnchoredPosition);

                position += offset;
                if (movementType == MovementType.Elastic)
                {
                    // Past the end the content follows the finger less and less.
                    if (offset.X != 0) position.X -= Rubber(offset.X, viewBounds.width);
                    if (offset.Y != 0) position.Y -= Rubber(offset.Y, viewBounds.height);
                }
                SetContentPosition(position, honourAxes: true);
                break;
            }
            case PointerEventKind.EndDrag:
                dragging = false;
                break;
            case PointerEventKind.Scroll:
            {
                if (!UpdateBounds(settle: true)) return;
                var step = data.scrollDelta * scrollSensitivity;
                var position = ct.AnchoredPosition;
                // Wheel away from the user shows what lies above (or to the left): the content moves down (right).
                if (vertical) position.Y -= step; else if (horizontal) position.X += step;
                if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - ct.AnchoredPosition);
                SetContentPosition(position, honourAxes: true);
                velocity = Vector2.Zero;
                data.used = true;
                break;
            }
        }
    }

    // ---------- frame ----------

    protected internal override void LateUpdate()
    {
        var ct = ContentRect;
        if (ct == null || ViewRect == null) return;
        var dt = Time.DeltaTime;
        if (!dragging)
        {
            if (!UpdateBounds(settle: true)) return;
            var offset = CalculateOffset(Vector2.Zero);
            if (velocity != Vector2.Zero || offset != Vector2.Zero)
            {
                // Gliding on or springing back: the next frames move it on.
                World.KeepAwake();
                var position = ct.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = Get(offset, axis);
                    var v = Get(velocity, axis);
                    var p = Get(position, axis);
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        // Critically damped spring back into bounds.
                        var target = p + off;
                        var omega = 2f / MathF.Max(0.0001f, elasticity);
                        var x = omega * dt;
                        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
                        var change = p - target;
                        var temp = (v + omega * change) * dt;
                        v = (v - omega * temp) * exp;
                        p = target + (change + temp) * exp;
                    }
                    else if (inertia && dt > 0)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
                }
                if (movementType == MovementType.Clamped)
                {
                    var fix = CalculateOffset(position - ct.AnchoredPosition);
                    position += fix;
                    if (fix.X != 0) velocity.X = 0;
                    if (fix.Y != 0) velocity.Y = 0;
                }
                SetContentPosition(position, honourAxes: true);
            }
        }
        else if (inertia && dt > 0)
        {
            var fresh = (ct.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
        }
        previousPosition = ct.AnchoredPosition;
    }

    // ---------- bounds ----------

    private void SetContentPosition(Vector2 position, bool honourAxes)
    {
        var ct = ContentRect!;
        var current = ct.AnchoredPosition;
        if (honourAxes)
        {
            if (!horizontal) position.X = current.X;
            if (!vertical) position.Y = current.Y;
        }
        if (position == current) return;
        ct.AnchoredPosition = position;
        if (onValueChanged.DeclaredCount + onValueChanged.RuntimeCount > 0) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Content and view rectangles in the viewport's space; a small content is widened around its pivot.</summary>
    private bool UpdateBounds(bool settle)
    {
        var view = ViewRect;
        var ct = ContentRect;
        if (view == null || ct == null) return false;
        if (settle && node?.World is { } w) LayoutSystem.EnsureUpToDate(w);
        viewBounds = view.rect;
        var toView = ct.LocalToWorld * view.WorldToLocal;
        var r = ct.rect;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        var pivot = ct.Pivot;
        var excess = viewBounds.Size - size;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; size.X = viewBounds.width; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; size.Y = viewBounds.height; }
        contentBounds = new Rect(min.X, min.Y, size.X, size.Y);
        return true;
    }

    /// <summary>A move seen in the view as a change of the content's anchored position: x turns round in a mirrored layout (its own inverse).</summary>
    private Vector2 ContentOffset(Vector2 viewDelta) => ContentRect?.Placed(viewDelta) ?? viewDelta;

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view (both as anchored-position changes).</summary>
    private Vector2 CalculateOffset(Vector2 delta) => ContentOffset(ViewOffset(ContentOffset(delta)));

    private Vector2 ViewOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (horizontal)
        {
            var minOffset = viewBounds.xMin - min.X;
            var maxOffset = viewBounds.xMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = viewBounds.yMin - min.Y;
            var maxOffset = viewBounds.yMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float Rubber(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private Vector2 ViewLocal(Vector2 screen)
    {
        var p = ViewRect!.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
