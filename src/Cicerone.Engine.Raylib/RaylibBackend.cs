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
    private bool disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened (no display).</summary>
    public RaylibBackend(DebugLog log, IVideoBackend video, int width = DefaultWidth, int height = DefaultHeight)
    {
        RaylibLog.Install(log);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("No window could be opened (is there a display? --headless runs without one).");
        // Escape is the guide's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 160);
        RL.SetTargetFPS(60);

        if (!GlfwButtonEvents.TryInstall(out var why))
            log.Write($"Mouse clicks are read once a frame (a click shorter than a frame may be lost): {why}");
        if (!GlfwWake.TryInstall(out var noWake))
            log.Write($"A window waiting for events wakes only on input: {noWake}");

        renderer = new RaylibRenderer(log);
        Assets = new RaylibAssets(log);
        Input = new RaylibInput();
        Audio = RaylibAudio.Open(log);
        Video = video;
    }

    public IRenderer Renderer => renderer;
    public IAssetLoader Assets { get; }
    public IInputSource Input { get; }
    public IAudioBackend Audio { get; }
    public IVideoBackend Video { get; }

    /// <summary>The user or the system asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>How long the last frame took, in seconds.</summary>
    public float FrameTime => RL.GetFrameTime();

    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public void SetWindowSize(int width, int height) => RL.SetWindowSize(width, height);

    public void SetWindowTitle(string title) => RL.SetWindowTitle(title);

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

    public void WorldMade(World world) => renderer.Fonts.Start(world.HandBack);

    public void BeforeFirstFrame() => renderer.Fonts.WaitForRegular(RegularFaceWait);

    /// <summary>Covers the whole display without a frame (a kiosk), optionally with the pointer hidden.</summary>
    public void FillDisplay(bool hidePointer)
    {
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
        renderer.Dispose();
        if (Audio is RaylibAudio a) a.Dispose();
        RL.CloseWindow();
    }
}
