using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The Raylib window, opened on a thread of its own while the program goes on making its parts and
/// building its first screen: under a software GL driver, opening a window (the display connection, the
/// driver's libraries, its first shaders) takes about as long as the rest of a start. The frame loop's
/// thread takes the window's GL context over the first time it needs the window (<see cref="Open"/>),
/// and every call into the window is made there from then on. GLFW on X11 allows the move: it makes
/// Xlib thread-safe before it opens the display, and a context is current on one thread at a time.
/// Where glfwMakeContextCurrent cannot be found (another build of the library), the window opens on the
/// frame loop's thread when it is first needed, as it always did.
/// </summary>
public sealed unsafe class WindowOpening : IDisposable
{
    private readonly Thread? thread;
    private bool tried;
    private bool onItsThread;
    private bool open;
    private bool ready;
    private bool closed;
    private bool buttons, wake;
    private string? buttonsWhy, wakeWhy;

    private static delegate* unmanaged<IntPtr, void> makeCurrent;

    private WindowOpening(int width, int height, bool onItsOwnThread)
    {
        Width = width;
        Height = height;
        // Raylib's own lines are kept from the start, the window's opening included, for the log.
        RaylibLog.Listen();
        if (!onItsOwnThread) return;
        thread = new Thread(OpenOnItsThread) { IsBackground = true, Name = "window opening" };
        thread.Start();
    }

    /// <summary>Starts opening a window of that size on a thread of its own.</summary>
    public static WindowOpening Begin(int width, int height) => new(width, height, onItsOwnThread: true);

    /// <summary>A window that opens on the frame loop's thread when it is first needed.</summary>
    public static WindowOpening OnFrameLoop(int width, int height) => new(width, height, onItsOwnThread: false);

    /// <summary>Where the window says what it does without (set by the backend that takes it).</summary>
    internal DebugLog? Log { get; set; }

    /// <summary>The size asked for.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The frame loop has the window (<see cref="Open"/> returned).</summary>
    public bool IsOpen => open;

    private void OpenOnItsThread()
    {
        try
        {
            var set = GlfwHidden.Find("glfwMakeContextCurrent", out _);
            // Without a way to hand the context over, the frame loop opens the window itself.
            if (set == IntPtr.Zero) return;
            makeCurrent = (delegate* unmanaged<IntPtr, void>)set;
            tried = onItsThread = true;
            OpenHere();
            if (ready) makeCurrent(IntPtr.Zero);
        }
        // A fault here would end the process from a thread nobody waits on: the frame loop reports it instead.
        catch (Exception e)
        {
            failure = e;
            ready = false;
        }
    }

    private Exception? failure;

    private void OpenHere()
    {
        var begun = StartTrace.Begin();
        if (!GlfwStarts()) return;
        StartTrace.Took("glfwInit", begun);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        begun = StartTrace.Begin();
        RL.InitWindow(Width, Height, RaylibBackend.Title);
        StartTrace.Took("InitWindow", begun);
        ready = RL.IsWindowReady();
        if (!ready) return;
        // Escape is the guide's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 160);
        buttons = GlfwButtonEvents.TryInstall(out buttonsWhy);
        wake = GlfwWake.TryInstall(out wakeWhy);
    }

    /// <summary>
    /// Whether GLFW starts (it does not without a display). Raylib goes on to set up GL when it does not,
    /// and crashes there, so GLFW is asked first; Raylib's own start then finds it started. Where the
    /// function cannot be found, Raylib is left to try.
    /// </summary>
    private static bool GlfwStarts()
    {
        var init = GlfwHidden.Find("glfwInit", out _);
        return init == IntPtr.Zero || ((delegate* unmanaged<int>)init)() != 0;
    }

    /// <summary>
    /// Makes the window the calling thread's (the frame loop's), waiting for it if it is still opening;
    /// at once when it is already the frame loop's. Throws <see cref="WindowNotOpenedException"/> when no
    /// window opened, every time it is asked.
    /// </summary>
    public void Open()
    {
        if (open) return;
        ObjectDisposedException.ThrowIf(closed, this);
        thread?.Join();
        if (!tried)
        {
            tried = true;
            OpenHere();
        }
        else if (ready && onItsThread) makeCurrent((IntPtr)RL.GetWindowHandle());
        if (!ready) throw new WindowNotOpenedException(failure);
        open = true;
        StartTrace.Mark("window open");
        if (title != null) RL.SetWindowTitle(title);
        if (!buttons) Log?.Write($"Mouse clicks are read once a frame (a click shorter than a frame may be lost): {buttonsWhy}");
        if (!wake) Log?.Write($"A window waiting for events wakes only on input: {wakeWhy}");
    }

    private string? title;

    /// <summary>The title the window shows; one set before the window is open is shown when it is.</summary>
    public string? Title
    {
        get => title;
        set
        {
            title = value;
            if (open && value != null) RL.SetWindowTitle(value);
        }
    }

    /// <summary>The window's size in pixels; until the frame loop has it, the size asked for.</summary>
    public Vector2 Size => open ? new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()) : new Vector2(Width, Height);

    /// <summary>The window stays as it is until the process ends, which closes it; nothing is asked of it any more.</summary>
    internal void LeaveToProcessEnd()
    {
        closed = true;
        open = false;
    }

    /// <summary>
    /// Closes the window (what its backend does last), or one that opened for nothing (the program
    /// ended before it was needed): the opening is waited for, so no thread is inside the driver as the
    /// process ends.
    /// </summary>
    public void Dispose()
    {
        if (closed) return;
        thread?.Join();
        closed = true;
        if (!ready) return;
        if (!open && onItsThread) makeCurrent((IntPtr)RL.GetWindowHandle());
        open = false;
        RL.CloseWindow();
    }
}

/// <summary>No window could be opened: there is no display (or it refused the window).</summary>
public sealed class WindowNotOpenedException : InvalidOperationException
{
    public WindowNotOpenedException(Exception? cause = null)
        : base("No window could be opened (is there a display? --headless runs without one)." + (cause == null ? "" : $" {cause.GetType().Name}: {cause.Message}"), cause) { }
}
