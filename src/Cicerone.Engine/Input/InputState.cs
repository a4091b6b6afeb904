using System.Numerics;

namespace Cicerone.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// This frame's input. Positions are screen positions in window pixels, origin lower-left, y upward
/// (the same space as UI world positions). On a desktop the mouse is touch 0, Escape and the mouse back
/// button are the back key, and the wheel over a pinchable view becomes a two-finger pinch.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] touches = new Touch[10];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { ["Mouse X"] = 0, ["Mouse Y"] = 0, ["Mouse ScrollWheel"] = 0 };

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public bool PointerHeld { get; private set; }

    // A stand-in position (the window not open yet) is no place the pointer moved from.
    private bool pointerKnown = true;

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; private set; }

    /// <summary>The device's back key went down this frame.</summary>
    public bool BackKeyDown { get; private set; }

    /// <summary>Other keys that went down this frame (names like "Space", "Left", "Plus", "Minus").</summary>
    public HashSet<string> KeysDown { get; } = new(StringComparer.Ordinal);

    public bool MultiTouchEnabled { get; set; } = true;

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) => index >= 0 && index < TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    /// <summary>"Mouse X", "Mouse Y" (pointer movement this frame, in window pixels / 10) and "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Nothing happened this frame: no pointer held, moved, pressed or released, no wheel, key or touch.</summary>
    public bool IsQuiet =>
        !PointerHeld && !PointerWentDown && !PointerWentUp && PointerDelta == Vector2.Zero && Wheel == 0 &&
        !BackKeyDown && KeysDown.Count == 0 && TouchCount == 0;

    public bool GetMouseButtonDown(int button) => button == 0 && PointerWentDown;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerWentUp;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;

    /// <summary>Written by input sources once per frame.</summary>
    public void SetFrame(in RawInput raw)
    {
        PointerDelta = raw.FirstFrame || raw.PointerUnknown || !pointerKnown ? Vector2.Zero : raw.PointerPosition - PointerPosition;
        pointerKnown = !raw.PointerUnknown;
        PointerPosition = raw.PointerPosition;
        PointerWentDown = raw.PointerHeld && !PointerHeld;
        PointerWentUp = !raw.PointerHeld && PointerHeld;
        PointerHeld = raw.PointerHeld;
        Wheel = raw.Wheel;
        BackKeyDown = raw.BackKeyDown;
        axes["Mouse X"] = PointerDelta.X / 10f;
        axes["Mouse Y"] = PointerDelta.Y / 10f;
        axes["Mouse ScrollWheel"] = raw.Wheel / 10f;

        var n = 0;
        if (raw.ExtraTouches.Length > 0)
        {
            foreach (var t in raw.ExtraTouches)
            {
                if (n >= touches.Length) break;
                if (!MultiTouchEnabled && n >= 1) break;
                touches[n++] = t;
            }
        }
        else if (PointerHeld || PointerWentUp)
        {
            touches[n++] = new Touch
            {
                fingerId = 0,
                position = PointerPosition,
                deltaPosition = PointerDelta,
                phase = PointerWentDown ? TouchPhase.Began : PointerWentUp ? TouchPhase.Ended : PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        }
        TouchCount = n;
    }

    /// <summary>
    /// Replaces this frame's touches (the event system's wheel-to-pinch does this); the next
    /// <see cref="SetFrame"/> brings back what the device reports.
    /// </summary>
    public void OverrideTouches(ReadOnlySpan<Touch> replacement)
    {
        var n = Math.Min(replacement.Length, touches.Length);
        replacement[..n].CopyTo(touches);
        TouchCount = n;
    }

    /// <summary>Hides this frame's wheel movement from the rest of the frame (it was used up as a pinch).</summary>
    public void ConsumeWheel()
    {
        Wheel = 0;
        axes["Mouse ScrollWheel"] = 0;
    }

    /// <summary>Characters typed this frame with a keyboard, in order ("" for none): what a text field takes.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Written by input sources once per frame, with the keys.</summary>
    public void SetTyped(string? typed) => Typed = typed ?? "";

    public void SetKeysDown(IEnumerable<string> keys)
    {
        KeysDown.Clear();
        foreach (var k in keys) KeysDown.Add(k);
    }
}

/// <summary>What a device reports for one frame.</summary>
public struct RawInput
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float Wheel;
    public bool BackKeyDown;
    public bool FirstFrame;
    /// <summary>
    /// The device does not know where the pointer is yet (a window still opening): the position is a stand-in,
    /// and the first real one after it is no move (a move would keep the start from settling, and be a drag nobody made).
    /// </summary>
    public bool PointerUnknown;
    /// <summary>When not empty, these are the touches (a synthesised pinch, say) instead of the mouse.</summary>
    public Touch[] ExtraTouches;
    /// <summary>Keys that went down this frame, by the names of <see cref="InputState.KeysDown"/> (injected input only).</summary>
    public string[]? Keys;
    /// <summary>Characters typed this frame, in order (injected input only).</summary>
    public string? Typed;

    public RawInput() { ExtraTouches = Array.Empty<Touch>(); }
}
