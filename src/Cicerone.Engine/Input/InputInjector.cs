using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Synthetic input (taps, drags, pinches, the back key) played one queued frame per frame, through the
/// path real input takes. Tour scripts and tests drive the program with it, by the same rules:
/// <list type="bullet">
/// <item>a tap is a press frame and a release frame at one point; a drag presses, moves in
/// <see cref="GestureFrames"/> even steps and releases; a pinch moves two touches over
/// <see cref="GestureFrames"/> steps and lifts them; the back key and other keys are down for one frame;</item>
/// <item>a pointer pressed and not yet released stays held, where it was, on frames with nothing
/// queued (a finger resting on a button);</item>
/// <item>otherwise a frame with nothing queued is the device's own input, or, without a device, the
/// pointer resting where the last frame left it. The back key, the wheel and touches are never
/// repeated.</item>
/// </list>
/// </summary>
public sealed class InputInjector : IInputSource
{
    /// <summary>Frames a drag or a pinch takes between press and release.</summary>
    public const int GestureFrames = 10;

    private readonly IInputSource? device;
    private readonly Queue<RawInput> queued = new();
    private bool first = true;
    private RawInput last = new();

    /// <param name="device">The input that comes through when nothing is injected; none headless.</param>
    public InputInjector(IInputSource? device = null) => this.device = device;

    /// <summary>Frames still waiting to be played.</summary>
    public int Pending => queued.Count;

    /// <summary>The pointer as the last injected frame left it.</summary>
    public Vector2 LastPosition => last.PointerPosition;

    /// <summary>True while an injected press waits for its release.</summary>
    public bool Holding => last.PointerHeld;

    public void Enqueue(RawInput frame) => queued.Enqueue(frame);

    public void Clear() => queued.Clear();

    // ---- gestures: window pixels, y upward ----

    public void Press(Vector2 at) => Enqueue(Pointer(at, held: true));

    public void Release(Vector2 at) => Enqueue(Pointer(at, held: false));

    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in even steps, releases there.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = GestureFrames)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) Enqueue(Pointer(from + by * (i / (float)steps), held: true));
        Release(from + by);
    }

    /// <summary>The back key, down for one frame, with the pointer left where it is.</summary>
    public void Back(Vector2 pointerAt)
    {
        var raw = Pointer(pointerAt, held: false);
        raw.BackKeyDown = true;
        Enqueue(raw);
    }

    /// <summary>A key (a name of <see cref="InputState.KeysDown"/>), down for one frame, with the pointer left where it is.</summary>
    public void Key(string name, Vector2 pointerAt)
    {
        var raw = Pointer(pointerAt, held: false);
        raw.Keys = [name];
        Enqueue(raw);
    }

    /// <summary>Characters typed in one frame, as a keyboard would type them, with the pointer left where it is.</summary>
    public void Type(string text, Vector2 pointerAt)
    {
        var raw = Pointer(pointerAt, held: false);
        raw.Typed = text;
        Enqueue(raw);
    }

    /// <summary>
    /// Two touches on a horizontal line through <paramref name="centre"/>, from
    /// <paramref name="startDistance"/> apart to <paramref name="endDistance"/>: a began frame,
    /// <see cref="GestureFrames"/> moves, an ended frame.
    /// </summary>
    public void Pinch(Vector2 centre, float startDistance, float endDistance)
    {
        var axis = Vector2.UnitX;
        Vector2 last0 = default, last1 = default;
        for (var i = 0; i <= GestureFrames + 1; i++)
        {
            var t = Math.Min(i, GestureFrames) / (float)GestureFrames;
            var half = (startDistance + (endDistance - startDistance) * t) / 2f;
            var p0 = centre - axis * half;
            var p1 = centre + axis * half;
            var phase = i == 0 ? TouchPhase.Began : i > GestureFrames ? TouchPhase.Ended : TouchPhase.Moved;
            var d0 = i == 0 ? Vector2.Zero : p0 - last0;
            var d1 = i == 0 ? Vector2.Zero : p1 - last1;
            last0 = p0; last1 = p1;
            Enqueue(new RawInput
            {
                PointerPosition = centre,
                PointerHeld = false,
                ExtraTouches = new[]
                {
                    new Touch { fingerId = 0, position = p0, deltaPosition = d0, phase = phase },
                    new Touch { fingerId = 1, position = p1, deltaPosition = d1, phase = phase },
                },
            });
        }
    }

    private static RawInput Pointer(Vector2 at, bool held) => new() { PointerPosition = at, PointerHeld = held };

    // ---- the frame ----

    public void Poll(InputState state, World world)
    {
        RawInput raw;
        if (queued.Count > 0)
        {
            raw = queued.Dequeue();
            raw.ExtraTouches ??= Array.Empty<Touch>();
            last = raw;
        }
        else if (device == null || last.PointerHeld)
        {
            // Resting: the pointer stays as it was; what happens once does not happen again.
            raw = last;
            raw.BackKeyDown = false;
            raw.Keys = null;
            raw.Typed = null;
            raw.Wheel = 0;
            raw.ExtraTouches = Array.Empty<Touch>();
        }
        else
        {
            device.Poll(state, world);
            first = false;
            return;
        }
        raw.FirstFrame = first;
        first = false;
        state.SetFrame(raw);
        state.SetKeysDown(raw.Keys ?? Array.Empty<string>());
        state.SetTyped(raw.Typed);
    }
}
