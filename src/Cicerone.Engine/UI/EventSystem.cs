using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Delivers the primary pointer to the UI, right after input is read each frame.
/// <list type="bullet">
/// <item>Hits: the topmost raycast target under the pointer, topmost meaning drawn last; hidden nodes,
/// disabled graphics, graphics that are not raycast targets and anything outside an enclosing mask are
/// never hit.</item>
/// <item>A press goes to the nearest node, from the hit up through its ancestors, that takes
/// pointer-downs (else clicks). Its pointer-up goes to that same node wherever the pointer is released,
/// and a click follows when the release is over it.</item>
/// <item>Drags go to the nearest node that takes drags (a scroll view, a slider, pointer events with drag
/// handlers) once the pointer has moved <see cref="dragThreshold"/> pixels. When that is not the pressed
/// node, the pressed node gets its pointer-up at once and no click: a scroll view dragged from a button
/// inside it scrolls without clicking the button.</item>
/// <item>The wheel scrolls the nearest scroll view under the pointer. Over a <see cref="Pinchable"/>
/// view, with no touch down, it becomes a two-finger pinch around the pointer instead: two touches
/// begin at ± half of <see cref="pinchStartDistance"/>, then move apart for the wheel turned away from
/// the user and together for it turned back, and end a few frames after the wheel stops.</item>
/// </list>
/// </summary>
public sealed class EventSystem : IFrameHook
{
    private readonly World world;
    private readonly PointerEventData data = new();
    private readonly List<Canvas> canvases = new();
    private readonly Touch[] pinch = new Touch[2];
    private bool pressed;
    private bool pressInside;

    private bool pinchActive;
    private Vector2 pinchCentre;
    private float pinchHalf;
    private float pinchPending;
    private int pinchIdle;

    private long overPinchableFrame = -1;
    private bool overPinchable;

    public EventSystem(World world) => this.world = world;

    public int Order => 10;

    /// <summary>Pointer travel, in window pixels, before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10;

    /// <summary>Finger distance of a wheel pinch when it begins, in window pixels.</summary>
    public float pinchStartDistance { get; set; } = 200;

    /// <summary>Change of finger distance per wheel step, in window pixels.</summary>
    public float pinchPixelsPerStep { get; set; } = 40;

    /// <summary>Frames without wheel movement after which a wheel pinch ends.</summary>
    public int pinchHoldFrames { get; set; } = 6;

    /// <summary>Hides a wheel used up as a pinch from behaviours reading "Mouse ScrollWheel" in the same frame.</summary>
    public bool consumeWheelOnPinch { get; set; } = true;

    /// <summary>The pointer as last delivered.</summary>
    public PointerEventData Pointer => data;

    /// <summary>True in a frame whose touches are a pinch made from the wheel.</summary>
    public bool IsPinchSynthesized { get; private set; }

    /// <summary>The event system of a world, when its UI is installed.</summary>
    public static EventSystem? For(World world) => world.GetHook<EventSystem>();

    /// <summary>True when the pointer is over a node marked <see cref="Pinchable"/> (or inside one).</summary>
    public bool IsPointerOverPinchable
    {
        get
        {
            var frame = world.Clock.FrameCount;
            if (overPinchableFrame != frame)
            {
                overPinchableFrame = frame;
                overPinchable = FindPinchOrScroll(Raycast(world.Input.PointerPosition)) is { } n && n.GetComponent<Pinchable>() != null;
            }
            return overPinchable;
        }
    }

    public void AfterInput(World w)
    {
        var input = w.Input;
        var pos = input.PointerPosition;
        IsPinchSynthesized = false;

        if (input.PointerWentDown) Press(pos);
        else if (pressed && input.PointerHeld) Move(pos);
        if (pressed && input.PointerWentUp) Release(pos);

        HandleWheel(input, pos);
    }

    // ---------- pointer ----------

    private void Press(Vector2 pos)
    {
        data.position = data.pressPosition = pos;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.eligibleForClick = true;
        data.used = false;
        var hit = Raycast(pos);
        data.pointerPressRaycast = hit;
        data.pointerPress = FindHandler(hit, PointerEventKind.Down) ?? FindHandler(hit, PointerEventKind.Click);
        data.pointerDrag = FindHandler(hit, PointerEventKind.Drag);
        pressed = true;
        pressInside = true;
        if (data.pointerDrag != null) Send(data.pointerDrag, PointerEventKind.InitializePotentialDrag);
        if (data.pointerPress != null) Send(data.pointerPress, PointerEventKind.Down);
    }

    private void Move(Vector2 pos)
    {
        data.delta = pos - data.position;
        data.position = pos;
        if (data.delta != Vector2.Zero) FollowPressed(pos);
        var drag = data.pointerDrag;
        if (!drag.Exists()) return;
        var moving = data.delta != Vector2.Zero;
        if (!data.dragging && moving &&
            (!data.useDragThreshold || (pos - data.pressPosition).LengthSquared() >= dragThreshold * dragThreshold))
        {
            data.dragging = true;
            Send(drag!, PointerEventKind.BeginDrag);
            if (data.pointerPress != null && data.pointerPress != drag)
            {
                var press = data.pointerPress;
                data.pointerPress = null;
                data.eligibleForClick = false;
                if (press.Exists()) Send(press, PointerEventKind.Up);
            }
        }
        if (data.dragging && moving && drag.Exists()) Send(drag!, PointerEventKind.Drag);
    }

    /// <summary>Tells the pressed node when the held pointer leaves it or comes back, so it can show whether a release would click.</summary>
    private void FollowPressed(Vector2 pos)
    {
        var press = data.pointerPress;
        if (!press.Exists()) return;
        var inside = FindHandler(Raycast(pos), PointerEventKind.Click) == press;
        if (inside == pressInside) return;
        pressInside = inside;
        if (NodeHandles(press!, inside ? PointerEventKind.Enter : PointerEventKind.Exit)) Send(press!, inside ? PointerEventKind.Enter : PointerEventKind.Exit);
    }

    private void Release(Vector2 pos)
    {
        if (pos != data.position) Move(pos);
        data.delta = Vector2.Zero;
        var press = data.pointerPress;
        if (press.Exists())
        {
            Send(press!, PointerEventKind.Up);
            if (data.eligibleForClick && FindHandler(Raycast(pos), PointerEventKind.Click) == press && press.Exists())
                Send(press!, PointerEventKind.Click);
        }
        if (data.dragging && data.pointerDrag.Exists()) Send(data.pointerDrag!, PointerEventKind.EndDrag);
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        pressed = false;
    }

    // ---------- wheel and pinch ----------

    private void HandleWheel(InputState input, Vector2 pos)
    {
        var wheel = input.Wheel;
        // Touches seen here are the device's own: every poll replaces last frame's synthetic ones.
        if (input.TouchCount > 0)
        {
            // Real touches take over from a wheel pinch.
            pinchActive = false;
            if (wheel != 0 && FindPinchOrScroll(Raycast(pos)) is { } t && t.GetComponent<Pinchable>() == null) Scroll(t, wheel);
            return;
        }

        if (wheel != 0)
        {
            var target = pinchActive ? null : FindPinchOrScroll(Raycast(pos));
            if (pinchActive || (target != null && target.GetComponent<Pinchable>() != null))
            {
                if (!pinchActive) BeginPinch(pos, wheel); else MovePinch(wheel);
                pinchIdle = 0;
                input.OverrideTouches(pinch);
                IsPinchSynthesized = true;
                if (consumeWheelOnPinch) input.ConsumeWheel();
                return;
            }
            if (target != null) Scroll(target, wheel);
            return;
        }

        if (!pinchActive) return;
        if (pinchPending != 0) { MovePinch(0); pinchIdle = 0; }
        else if (++pinchIdle <= pinchHoldFrames) SetPinchPhase(TouchPhase.Stationary, Vector2.Zero);
        else
        {
            SetPinchPhase(TouchPhase.Ended, Vector2.Zero);
            pinchActive = false;
        }
        input.OverrideTouches(pinch);
        IsPinchSynthesized = true;
    }

    private void BeginPinch(Vector2 pos, float wheel)
    {
        pinchActive = true;
        pinchCentre = pos;
        pinchHalf = MathF.Max(1, pinchStartDistance / 2);
        pinchPending = wheel; // the first frame only puts the fingers down; the turn moves them on the next
        pinch[0] = new Touch { fingerId = 0, position = pinchCentre - new Vector2(pinchHalf, 0), phase = TouchPhase.Began };
        pinch[1] = new Touch { fingerId = 1, position = pinchCentre + new Vector2(pinchHalf, 0), phase = TouchPhase.Began };
    }

    private void MovePinch(float wheel)
    {
        var steps = wheel + pinchPending;
        pinchPending = 0;
        var half = MathF.Max(5, pinchHalf + steps * pinchPixelsPerStep / 2);
        var d = half - pinchHalf;
        pinchHalf = half;
        pinch[0].position = pinchCentre - new Vector2(half, 0);
        pinch[1].position = pinchCentre + new Vector2(half, 0);
        pinch[0].deltaPosition = new Vector2(-d, 0);
        pinch[1].deltaPosition = new Vector2(d, 0);
        pinch[0].phase = pinch[1].phase = d == 0 ? TouchPhase.Stationary : TouchPhase.Moved;
    }

    private void SetPinchPhase(TouchPhase phase, Vector2 delta)
    {
        for (var i = 0; i < 2; i++) { pinch[i].phase = phase; pinch[i].deltaPosition = delta; }
    }

    private void Scroll(Node target, float wheel)
    {
        data.scrollDelta = wheel;
        data.used = false;
        Send(target, PointerEventKind.Scroll);
        data.scrollDelta = 0;
    }

    /// <summary>The nearest node from <paramref name="n"/> up that is pinchable or takes the wheel.</summary>
    private static Node? FindPinchOrScroll(Node? n)
    {
        for (; n != null; n = n.Parent)
        {
            if (n.GetComponent<Pinchable>() != null) return n;
            if (NodeHandles(n, PointerEventKind.Scroll)) return n;
        }
        return null;
    }

    // ---------- delivery ----------

    private static Node? FindHandler(Node? n, PointerEventKind kind)
    {
        for (; n != null; n = n.Parent)
            if (NodeHandles(n, kind)) return n;
        return null;
    }

    private static bool NodeHandles(Node n, PointerEventKind kind)
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler h && comps[i].IsAlive && h.Handles(kind)) return true;
        return false;
    }

    private void Send(Node n, PointerEventKind kind)
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerHandler h || !comps[i].IsAlive || !h.Handles(kind)) continue;
            try { h.OnPointerEvent(kind, data); }
            catch (Exception e) { world.Log.Error($"{comps[i].GetType().Name} on \"{LogText.Quote(n.Name)}\"{world.OnScreen()} failed on {kind}: {LogText.Failure(e)}"); }
        }
    }

    // ---------- raycasts ----------

    // No clip yet: large enough to hold any window, small enough that its size stays finite.
    private static readonly Rect Everywhere = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>The topmost raycast target at a screen position (window pixels, y up), or null.</summary>
    public Node? Raycast(Vector2 screenPos) => Cast(screenPos, null);

    /// <summary>Every raycast target at a screen position, topmost first.</summary>
    public List<Node> RaycastAll(Vector2 screenPos)
    {
        var list = new List<Node>();
        RaycastAll(screenPos, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> with every raycast target at a screen position, topmost first.</summary>
    public void RaycastAll(Vector2 screenPos, List<Node> results)
    {
        results.Clear();
        Cast(screenPos, results);
        results.Reverse();
    }

    /// <summary>Walks every canvas in draw order; the last target hit is the topmost. Fills <paramref name="all"/> in draw order.</summary>
    private Node? Cast(Vector2 screenPos, List<Node>? all)
    {
        LayoutSystem.EnsureUpToDate(world);
        CanvasOrder.Collect(world, canvases);
        Node? best = null;
        for (var i = 0; i < canvases.Count; i++) Walk(canvases[i].Node, screenPos, Everywhere, ref best, all);
        return best;
    }

    private static void Walk(Node n, Vector2 p, Rect clip, ref Node? best, List<Node>? all)
    {
        if (!n.ActiveSelf || !n.IsAlive || n.Rect is not { } rt) return;
        var comps = n.Components;
        var isTarget = false;
        var masks = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget) isTarget = true;
            else if (comps[i] is Mask) masks = true;
        }
        var inside = false;
        if (isTarget || masks)
        {
            var local = rt.InverseTransformPoint(new Vector3(p, 0));
            inside = rt.rect.Contains(new Vector2(local.X, local.Y));
        }
        if (isTarget && inside && clip.Contains(p))
        {
            best = n;
            all?.Add(n);
        }
        if (masks)
        {
            if (!inside) return;
            clip = clip.Intersect(rt.WorldRect);
        }
        for (var i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), p, clip, ref best, all);
    }
}
