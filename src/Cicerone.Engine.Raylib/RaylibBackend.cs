using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// The desktop back end: one resizable Raylib window with its renderer, textures, models and fonts,
/// mouse and keyboard input, and sound (silent when no device opens). Films play through the video
/// back end it is given.
/// </summary>
public sealed class RaylibBackend : IBackend, IWindow
{
    public const string Title = "Cicerone";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly RaylibRenderer renderer;
    private readonly WindowOpening window;
    private bool disposed;

    /// <summary>
    /// The backend of a window opening (<see cref="WindowOpening.Begin"/>), which it takes over and closes:
    /// the first call that needs the window waits for it, and throws <see cref="WindowNotOpenedException"/>
    /// when none opened (no display).
    /// </summary>
    public RaylibBackend(DebugLog log, IVideoBackend video, WindowOpening window)
    {
        RaylibLog.Install(log);
        this.window = window;
        window.Log = log;
        // Frames traced are measured, never paced.
        renderer = new RaylibRenderer(log, window) { Unpaced = StartTrace.Frames };
        Assets = new RaylibAssets(log, window);
        Input = new RaylibInput(window);
        Audio = RaylibAudio.Open(log);
        Video = video;
    }

    /// <summary>Opens the window on the calling thread; throws <see cref="WindowNotOpenedException"/> when no window can be opened (no display).</summary>
    public RaylibBackend(DebugLog log, IVideoBackend video, int width = DefaultWidth, int height = DefaultHeight)
        : this(log, video, WindowOpening.OnFrameLoop(width, height))
    {
        window.Open();
    }

    public IRenderer Renderer => renderer;
    public IAssetLoader Assets { get; }
    public IInputSource Input { get; }
    public IAudioBackend Audio { get; }
    public IVideoBackend Video { get; }

    /// <summary>The user or the system asked to close the window; never before it is open.</summary>
    public bool CloseRequested => window.IsOpen && RL.WindowShouldClose();

    /// <summary>How long the last frame took, in seconds; nothing before the first frame is drawn.</summary>
    public float FrameTime => window.IsOpen ? RL.GetFrameTime() : 0f;

    /// <summary>Until the window is open, the size asked for.</summary>
    public Vector2 WindowSize => window.Size;

    public void SetWindowSize(int width, int height)
    {
        window.Open();
        RL.SetWindowSize(width, height);
    }

    /// <summary>Shown once the window is open when it is not yet.</summary>
    public void SetWindowTitle(string title) => window.Title = title;

    /// <summary>Wakes the window from its wait for events; any thread.</summary>
    public void Wake() => GlfwWake.Post();

    IBackend IWindow.Backend => this;
    IScreenshotRenderer IWindow.Renderer => renderer;
    public bool IsHeadless => false;

    public Vector2 Size
    {
        get => WindowSize;
        set => SetWindowSize((int)value.X, (int)value.Y);
    }

    public void SetTitle(string title) => SetWindowTitle(title);

    public void WaitForEventsWhile(Func<bool> idle) => renderer.WaitForEventsAfterFrame = idle;

    /// <summary>The longest the start waits for the regular face before the first frame; past it text appears when the face does.</summary>
    private static readonly TimeSpan RegularFaceWait = TimeSpan.FromSeconds(5);

    public void WorldMade(World world)
    {
        renderer.Fonts.Start(world.HandBack);
        renderer.EndsAfterFrame = () => world.QuitRequested;
    }

    /// <summary>The window opened meanwhile, and is the frame loop's from here on.</summary>
    public void BeforeFirstFrame() => renderer.Fonts.WaitForRegular(RegularFaceWait);

    /// <summary>See <see cref="GameHostOptions.EndsWithProcess"/>.</summary>
    public bool LeftToProcessEnd { get; init; }

    /// <summary>Covers the whole display without a frame (a kiosk), optionally with the pointer hidden.</summary>
    public void FillDisplay(bool hidePointer)
    {
        window.Open();
        var monitor = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
        if (w > 0 && h > 0)
        {
            RL.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            RL.SetWindowPosition(0, 0);
            RL.SetWindowSize(w, h);
        }
        if (hidePointer) RL.HideCursor();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        (Audio as IDisposable)?.Dispose();
        if (LeftToProcessEnd && window.IsOpen)
        {
            window.LeaveToProcessEnd();
            return;
        }
        if (window.IsOpen) renderer.Dispose();
        window.Dispose();
    }
}
