using System.Diagnostics;
using Cicerone.Engine.Scripting;
using Color = Cicerone.Engine.Color;

namespace Cicerone.Engine.Raylib;

public sealed class GameHostOptions
{
    /// <summary>The guide folder (already checked to exist).</summary>
    public required string GuideFolder { get; init; }

    public required DebugLog Log { get; init; }

    /// <summary>No window: the headless back end, frames of a fixed <see cref="HeadlessFrameTime"/>.</summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = RaylibBackend.DefaultWidth;
    public int Height { get; init; } = RaylibBackend.DefaultHeight;

    public StoredSettings? Settings { get; init; }

    /// <summary>The platform pieces the program composed (video back end, camera, map sources); empty by default. The host ends them when it is disposed.</summary>
    public PlatformParts Parts { get; init; } = new();

    /// <summary>Builds screens and templates from the guide's files; null gives a world with no screens.</summary>
    public IScreenSource? ScreenSource { get; init; }

    /// <summary>The screen loaded at start.</summary>
    public string FirstScreen { get; init; } = "main";

    /// <summary>
    /// What the window shows on a frame that nothing opened (no frame-opening hook installed, as in a
    /// world with no screens yet): the host then clears and presents the frame itself.
    /// </summary>
    public Color ClearColor { get; init; } = Color.FromBytes(0xF2, 0xEF, 0xE8);

    /// <summary>Called once the world exists and before the first screen loads: the application adds its frame hooks here.</summary>
    public Action<World>? Configure { get; init; }

    /// <summary>Keep every debug-log line in memory (for a script's expect-log).</summary>
    public bool KeepLogLines { get; init; }

    public float HeadlessFrameTime { get; init; } = 1f / 60f;

    /// <summary>
    /// Called once, on the frame loop, when the first page has settled (the first frame after it that
    /// asks for no other, or <see cref="GameHost.SettleFrames"/> frames after it at the latest): what is
    /// better made before the visitor's first tap but must not slow the first page (its pictures, its
    /// first frames) starts here, on the thread pool.
    /// </summary>
    public Action? OnceSettled { get; init; }

}

/// <summary>
/// The program's frame loop: makes the world on the window or the headless back end, loads the first
/// screen, then runs frames (real frame time in the window, a fixed step headless) until the window
/// closes or the program quits, or runs a tour script instead. The window follows the device
/// orientation: auto-rotation and landscape turn it to landscape, portrait turns it back.
/// </summary>
public sealed class GameHost : IDisposable
{
    // A frame that stalled (the window was dragged, a big picture decoded) counts as at most this long,
    // so routines and narrations do not leap ahead.
    private const float MaxFrameTime = 1f / 3f;

    // Frames in a row that asked for no other before the window waits for events: what settles over a
    // few frames after a tap (a glide's last step, a page's first resizes) still draws at full rate.
    private const int IdleFramesBeforeWaiting = 30;

    private readonly GameHostOptions options;
    private readonly RaylibBackend? window;
    private readonly HeadlessBackend? headless;
    private readonly InjectableBackend backend;
    private readonly IScreenshotRenderer renderer;
    private ScreenOrientation orientation;
    private System.Numerics.Vector2? sizeBeforeTurning;
    private string? shownTitle;
    private bool started;
    private bool ended;
    private int idleFrames;
    private bool firstFrameDrawn;
    private long framesRun;
    private int framesToSettle = SettleFrames;

    /// <summary>At most this many frames after the first one, the start counts as settled.</summary>
    public const int SettleFrames = 60;

    public GameHost(GameHostOptions options)
    {
        this.options = options;
        if (options.KeepLogLines) options.Log.AddSink(LogLines);

        // Films play through the part the program handed in; a machine without one shows none.
        var video = options.Parts.Get<IVideoBackend>() ?? new NoVideo();
        if (options.Headless)
        {
            // Headless screenshots are painted in software from the frame's draw list.
            headless = new HeadlessBackend(options.Width, options.Height) { Video = video };
            backend = new InjectableBackend(headless, renderer = new SoftwareRenderer(headless));
        }
        else
        {
            window = new RaylibBackend(options.Log, video, options.Width, options.Height);
            // Frames traced are measured, not paced.
            if (StartTrace.Frames) Raylib_cs.Raylib.SetTargetFPS(0);
            StartTrace.Mark("window open");
            backend = new InjectableBackend(window);
            renderer = (IScreenshotRenderer)window.Renderer;
        }

        World = new World(new WorldOptions
        {
            GuideFolder = options.GuideFolder,
            Backend = backend,
            ScreenSource = options.ScreenSource,
            Log = options.Log,
            Settings = options.Settings,
            Parts = options.Parts,
            Device = new DeviceServices(options.Log) { Platform = options.Headless ? PlatformKind.Headless : PlatformKind.Desktop },
        });
        // In the window a page is built without waiting for its pictures; they show as they are uploaded.
        World.Resources.DecodeInBackground = window != null;
        if (window != null) World.Waker = window.Wake;
        orientation = World.Device.Orientation;
        options.Configure?.Invoke(World);
        StartTrace.Mark("world made");
    }

    public World World { get; }

    /// <summary>Synthetic input for scripts and tests; device input passes through when nothing is queued.</summary>
    public InputInjector Injector => backend.Injector;

    /// <summary>The debug-log lines seen so far (filled only with <see cref="GameHostOptions.KeepLogLines"/>).</summary>
    public MemorySink LogLines { get; } = new();

    public bool IsHeadless => headless != null;

    /// <summary>
    /// Why the first screen did not load, shown on the error page; null when it loaded. A run whose
    /// start failed ends with status 1.
    /// </summary>
    public string? StartFailure { get; private set; }

    /// <summary>Loads the first screen (once); when it does not load, shows the error page instead.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        World.Screens.LoadNow(options.FirstScreen);
        StartTrace.Mark("first screen built");
        // A world with no screen source has no screens by design (the host alone, in its tests).
        if (World.Screens.ActiveName.Length > 0 || options.ScreenSource == null) return;
        // Without a first screen there is no page and no way out: say why, and let the visitor leave.
        StartFailure = World.Screens.LastFailure ?? $"Screen \"{options.FirstScreen}\" not found.";
        ErrorPage.Show(World, StartFailure);
    }

    /// <summary>Runs one frame; false once the program has ended (window closed or quit), and from then on.</summary>
    public bool Step()
    {
        if (ended) return false;
        if (!started) Start();
        if (window != null && window.CloseRequested) { ended = true; return false; }
        FollowOrientation();
        FollowTitle();
        var dt = window != null ? Math.Clamp(window.FrameTime, 0f, MaxFrameTime) : options.HeadlessFrameTime;
        var opened = renderer.FramesBegun;
        var began = StartTrace.Frames ? Stopwatch.GetTimestamp() : 0;
        World.RunFrame(dt);
        // A first screen mended on disk (live reload) and loaded after all: the start has not failed.
        if (StartFailure != null && World.Screens.ActiveName.Length > 0) StartFailure = null;
        if (StartFailure != null && World.Input.BackKeyDown) ended = true;
        if (renderer.FramesBegun == opened)
        {
            // Nothing drew this frame: still clear and present it, so the window stays alive and a
            // screenshot asked for now is taken.
            renderer.BeginFrame(options.ClearColor);
            renderer.EndFrame();
        }
        if (World.QuitRequested) ended = true;
        if (StartTrace.Frames) StartTrace.Frame(++framesRun, Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            StartTrace.Mark("first frame drawn");
        }
        else if (framesToSettle > 0 && (World.IsIdle || --framesToSettle == 0))
        {
            framesToSettle = 0;
            StartTrace.Mark("settled");
            options.OnceSettled?.Invoke();
        }
        return !ended;
    }

    /// <summary>
    /// Runs the program to its end: with a script, until the script ends (0) or fails (1); without one,
    /// until the window closes or the program quits (0). When the first screen did not load, the
    /// status is 1, and a headless run without a script ends at once.
    /// </summary>
    public int Run(Script? script, TextWriter? output = null, TextWriter? errors = null)
    {
        Start();
        if (script != null)
        {
            var runner = new ScriptRunner(World, Step, Injector, options.KeepLogLines ? LogLines : null, output, errors);
            return runner.Run(script).Succeeded && StartFailure == null ? 0 : 1;
        }
        if (StartFailure != null && headless != null)
        {
            // Nobody is there to press Escape: show the page once (for the log) and end.
            Step();
            return 1;
        }

        // A window standing idle (a kiosk in a hall) sleeps until something happens.
        if (window?.Renderer is RaylibRenderer r) r.WaitForEventsAfterFrame = IdleLongEnough;

        // Headless without a script has no display to pace it: keep to the frame rate it pretends to have.
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (Step())
        {
            if (headless == null) continue;
            frame++;
            var due = TimeSpan.FromSeconds(frame * (double)options.HeadlessFrameTime) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return StartFailure == null ? 0 : 1;
    }

    private bool IdleLongEnough()
    {
        idleFrames = World.IsIdle ? idleFrames + 1 : 0;
        return idleFrames > IdleFramesBeforeWaiting;
    }

    private void FollowTitle()
    {
        var wanted = World.Device.WindowTitle;
        if (window == null || string.IsNullOrEmpty(wanted) || wanted == shownTitle) return;
        shownTitle = wanted;
        window.SetWindowTitle(wanted);
    }

    private void FollowOrientation()
    {
        var wanted = World.Device.Orientation;
        if (wanted == orientation) return;
        var size = window?.WindowSize ?? headless!.Size;
        var longSide = (int)MathF.Max(size.X, size.Y);
        var shortSide = (int)MathF.Min(size.X, size.Y);
        var landscape = wanted != ScreenOrientation.Portrait;
        var (w, h) = landscape ? (longSide, shortSide) : (shortSide, longSide);
        // The program's own orientation is the window the visitor opened: one opened wide (a desktop,
        // --size 960x540) is that wide window again after the film, not a tall one.
        if (orientation == ScreenOrientation.Portrait) sizeBeforeTurning = size;
        else if (!landscape && sizeBeforeTurning is { } before) (w, h) = ((int)before.X, (int)before.Y);
        orientation = wanted;
        if (window != null) window.SetWindowSize(w, h);
        else headless!.Size = new System.Numerics.Vector2(w, h);
        World.LayoutDirty = true;
        World.Log.Write($"Orientation {wanted}: window {w}x{h}");
    }

    /// <summary>Makes the window cover the whole display (a kiosk); a headless run keeps its size.</summary>
    public void FillDisplay(bool hidePointer)
    {
        if (window == null) return;
        window.FillDisplay(hidePointer);
        World.LayoutDirty = true;
    }

    public void Dispose()
    {
        // The parts first: a film's frames are textures of the window, and LibVLC's threads must be
        // done before the window and its sound device close (left running, they can crash the exit).
        options.Parts.Dispose();
        window?.Dispose();
    }
}
