using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The mouse as the primary pointer (touch 0), with its position turned into input space (origin at the
/// window's lower-left, y upward); Escape and the mouse's back or side button are the back key. The
/// primary button's presses and releases are taken as the events the window reported, one per frame
/// (<see cref="GlfwButtonEvents"/>), so a click shorter than a frame still counts.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey key, string name)[] NamedKeys =
    {
        (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Delete, "Delete"),
        (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
        (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"), (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
        (KeyboardKey.F1, "F1"), (KeyboardKey.F5, "F5"), (KeyboardKey.F11, "F11"), (KeyboardKey.F12, "F12"),
        (KeyboardKey.KpAdd, "Plus"), (KeyboardKey.KpSubtract, "Minus"),
    };

    /// <summary>Characters taken from the keyboard in one frame; the rest of that frame's characters are dropped.</summary>
    private const int MaxTypedPerFrame = 64;
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>The name of Ctrl+Shift+Q among the keys pressed.</summary>
    public const string QuitChord = "Ctrl+Shift+Q";

    private readonly List<string> keys = new();
    private readonly WindowOpening window;
    private bool first = true;

    internal RaylibInput(WindowOpening window) => this.window = window;

    public void Poll(InputState state, World world)
    {
        // The first frame is worked out while the window may still be opening; no event has come yet.
        if (!window.IsOpen)
        {
            state.SetFrame(new RawInput { PointerPosition = new Vector2(0, window.Height), FirstFrame = first, PointerUnknown = true });
            first = false;
            state.SetKeysDown(Array.Empty<string>());
            state.SetTyped(null);
            return;
        }
        var mouse = RL.GetMousePosition();
        var position = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (GlfwButtonEvents.Installed) GlfwButtonEvents.Edges.Next(ref held, ref position);
        var raw = new RawInput
        {
            PointerPosition = position,
            PointerHeld = held,
            Wheel = RL.GetMouseWheelMove(),
            BackKeyDown = RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsMouseButtonPressed(MouseButton.Back) || RL.IsMouseButtonPressed(MouseButton.Side),
            FirstFrame = first,
        };
        first = false;
        state.SetFrame(raw);

        keys.Clear();
        typed.Clear();
        foreach (var (key, name) in NamedKeys)
            if (RL.IsKeyPressed(key)) keys.Add(name);
        // "+" and "-" by the character typed, whatever the keyboard layout puts them on ("=" is "+" unshifted).
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            var name = c is '+' or '=' ? "Plus" : c == '-' ? "Minus" : null;
            if (name != null && !keys.Contains(name)) keys.Add(name);
            if (typed.Length < MaxTypedPerFrame && c is >= 0x20 and <= 0xFFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append((char)c);
        }
        // The one chord: what ends a kiosk run, where the back key does not.
        if ((RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl))
            && (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) && RL.IsKeyPressed(KeyboardKey.Q))
            keys.Add(QuitChord);
        // Handed on as an IEnumerable, a list's enumerator is boxed; an empty array's is not, and most frames press nothing.
        state.SetKeysDown(keys.Count == 0 ? Array.Empty<string>() : keys);
        state.SetTyped(typed.Length == 0 ? null : typed.ToString());
    }
}
