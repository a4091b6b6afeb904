using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The mouse buttons as events. Raylib keeps only each button's state at the last poll, so a press and
/// release that both fall between two frames are lost. Its GLFW reports every one through a callback;
/// this puts a callback in front of Raylib's (which still runs first) and notes the primary button's
/// presses and releases in <see cref="Edges"/>. Raylib links GLFW in without exporting it, so the
/// function that sets the callback is found in the library's symbol table and checked against the
/// exported functions before it is called; where that fails (another build of the library), the
/// window reads the button's state once a frame as before.
/// </summary>
internal static unsafe class GlfwButtonEvents
{
    private const int LeftButton = 0;    // GLFW_MOUSE_BUTTON_LEFT
    private const int Press = 1;         // GLFW_PRESS
    private const int Release = 0;       // GLFW_RELEASE

    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;

    /// <summary>The primary button's presses and releases, in window pixels with y upward.</summary>
    public static ButtonEdges Edges { get; } = new();

    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in place once the window is open; false (with the reason) when it cannot.</summary>
    public static bool TryInstall(out string? reason)
    {
        reason = null;
        if (Installed) return true;
        try
        {
            var set = GlfwHidden.Find("glfwSetMouseButtonCallback", out reason);
            if (set == IntPtr.Zero) return false;
            var window = (IntPtr)RL.GetWindowHandle();
            if (window == IntPtr.Zero) { reason = "no window"; return false; }
            var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)set;
            raylibCallback = setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Raylib's own first: its button state, touches and gestures stay as they were.
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release)) return;
        var mouse = RL.GetMousePosition(); // already where this press happened: events arrive in order
        Edges.Add(action == Press, new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y));
    }
}
