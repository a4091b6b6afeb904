using System.Diagnostics;
using Cicerone.Engine.Scripting;

namespace Cicerone.Engine;

public class HostOptions
{
    /// <summary>The guide folder (already checked to exist).</summary>
    public required string GuideFolder { get; init; }

    public required DebugLog Log { get; init; }

    public StoredSettings? Settings { get; init; }

    /// <summary>The platform pieces the program composed (video back end, camera, map sources), handed in once; empty by default. The host ends them when it is disposed.</summary>
    public PlatformParts Parts { get; init; } = new();

    /// <summary>The run is a kiosk's (decided before the host is made, from the command line and the guide's settings).</summary>
    public bool Kiosk { get; init; }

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


    /// <summary>
    /// Called once, on the frame loop, when the first page has settled (the first frame after it that
    /// asks for no other, or <see cref="Host.SettleFrames"/> frames after it at the latest): what is
    /// better made before the visitor's first tap but must not slow the first page (its pictures, its
    /// first frames) starts here, on the thread pool.
    /// </summary>
    public Action? OnceSettled { get; init; }

}

/// <summary>
/// The program's frame loop, one for the window and for headless runs: makes the world on the
/// window it is given, loads the first screen, then runs frames (the window's frame time) until the
/// window closes or the program quits, or runs a tour script instead. The window follows the device
/// orientation: auto-rotation and landscape turn it to landscape, portrait turns it back. The host
/// alone makes the world current.
/// </summary>
public class Host : IDisposable
{
    // A frame that stalled (the window was dragged, a big picture decoded) counts as at most this long,
    // so routines and narrations do not leap ahead.
    private const float MaxFrameTime = 1f / 3f;

    // Frames in a row that asked for no other before the window waits for events: what settles over a
    // few frames after a tap (a glide's last step, a page's first resizes) still draws at full rate.
    private const int IdleFramesBeforeWaiting = 30;

    private readonly HostOptions options;
    private readonly IWindow window;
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

    /// <param name="openWindow">Opens the window (or none: <see cref="HeadlessWindow"/>) the frames run on, once the log is
    /// kept (what opening it says is a tour's to read); the host ends it when it is disposed.</param>
    public Host(Func<IWindow> openWindow, HostOptions options)
    {
        this.options = options;
        if (options.KeepLogLines) options.Log.AddSink(LogLines);
        window = openWindow();
        renderer = window.Renderer;
        backend = new InjectableBackend(window.Backend, renderer);

        World = new World(new WorldOptions
        {
            GuideFolder = options.GuideFolder,
            Backend = backend,
            ScreenSource = options.ScreenSource,
            Log = options.Log,
            Settings = options.Settings,
            Parts = options.Parts,
            Kiosk = options.Kiosk,
            Waker = window.Wake,
            Device = new DeviceServices(options.Log) { Platform = window.IsHeadless ? PlatformKind.Headless : PlatformKind.Desktop },
        });
        MakeCurrent(World);
        window.WorldMade(World);
        // In the window a page is built without waiting for its pictures; they show as they are uploaded.
        World.Resources.DecodeInBackground = !window.IsHeadless;
        orientation = World.Device.Orientation;
        options.Configure?.Invoke(World);
        StartTrace.Mark("world made");
    }

    public World World { get; }

    /// <summary>
    /// Makes <paramref name="world"/> the one static application code works on, for the code running
    /// here and the work it starts; a harness that runs a world's frames without a host calls it too.
    /// </summary>
    public static void MakeCurrent(World? world) => World.Current = world;

    /// <summary>Synthetic input for scripts and tests; device input passes through when nothing is queued.</summary>
    public InputInjector Injector => backend.Injector;

    /// <summary>The debug-log lines seen so far (filled only with <see cref="HostOptions.KeepLogLines"/>).</summary>
    public MemorySink LogLines { get; } = new();

    public bool IsHeadless => window.IsHeadless;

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
        window.BeforeFirstFrame();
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
        if (window.CloseRequested) { ended = true; return false; }
        FollowOrientation();
        FollowTitle();
        var dt = Math.Clamp(window.FrameTime, 0f, MaxFrameTime);
        MakeCurrent(World);
        var opened = renderer.FramesBegun;
        var began = StartTrace.Frames ? Stopwatch.GetTimestamp() : 0;
        var schedule = StartTrace.Frames ? StartTrace.ThreadSchedule() : default;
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
        if (StartTrace.Frames) StartTrace.Frame(++framesRun, Stopwatch.GetElapsedTime(began).TotalMilliseconds, schedule);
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
            var runner = new ScriptRunner(World, Step, Injector, options.KeepLogLines ? LogLines : null, output, errors, span => RunUnattended(span));
            return runner.Run(script).Succeeded && StartFailure == null ? 0 : 1;
        }
        if (StartFailure != null && window.IsHeadless)
        {
            // Nobody is there to press Escape: show the page once (for the log) and end.
            Step();
            return 1;
        }

        RunUnattended(null);
        return StartFailure == null ? 0 : 1;
    }

    /// <summary>
    /// Runs frames as with nobody at the program, for <paramref name="span"/> of real time (until the
    /// program ends when null): a window standing idle (a kiosk in a hall) sleeps until something
    /// happens. The number of frames run.
    /// </summary>
    private long RunUnattended(TimeSpan? span)
    {
        var clock = Stopwatch.StartNew();
        // The end of the span is an event of its own, or a sleeping window would wait past it; the
        // span ends when that event comes (a timer may fire a little early: the clock would not agree).
        var over = 0;
        using var end = span is { } s ? new Timer(_ => { Volatile.Write(ref over, 1); window.Wake(); }, null, s, Timeout.InfiniteTimeSpan) : null;
        // The idle frames counted so far go on counting: a tour's idles in a row are one stretch of
        // nobody at the program, as its frames in between are no visitor's.
        window.WaitForEventsWhile(IdleLongEnough);
        long frames = 0;
        try
        {
            while (Volatile.Read(ref over) == 0 && Step())
            {
                frames++;
                if (!window.IsHeadless) continue;
                // Headless has no display to pace it: keep to the frame rate it pretends to have.
                var due = TimeSpan.FromSeconds(frames * (double)window.FrameTime) - clock.Elapsed;
                if (span is { } until && due > until - clock.Elapsed) due = until - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        finally
        {
            // A tour goes on after its idle: its frames run unpaced by events again.
            if (span != null) window.WaitForEventsWhile(NeverIdle);
        }
        return frames;
    }

    private static readonly Func<bool> NeverIdle = static () => false;

    private bool IdleLongEnough()
    {
        idleFrames = World.IsIdle ? idleFrames + 1 : 0;
        return idleFrames > IdleFramesBeforeWaiting;
    }

    private void FollowTitle()
    {
        var wanted = World.Device.WindowTitle;
        if (string.IsNullOrEmpty(wanted) || wanted == shownTitle) return;
        shownTitle = wanted;
        window.SetTitle(wanted);
    }

    private void FollowOrientation()
    {
        var wanted = World.Device.Orientation;
        if (wanted == orientation) return;
        var size = window.Size;
        var longSide = (int)MathF.Max(size.X, size.Y);
        var shortSide = (int)MathF.Min(size.X, size.Y);
        var landscape = wanted != ScreenOrientation.Portrait;
        var (w, h) = landscape ? (longSide, shortSide) : (shortSide, longSide);
        // The program's own orientation is the window the visitor opened: one opened wide (a desktop,
        // --size 960x540) is that wide window again after the film, not a tall one.
        if (orientation == ScreenOrientation.Portrait) sizeBeforeTurning = size;
        else if (!landscape && sizeBeforeTurning is { } before) (w, h) = ((int)before.X, (int)before.Y);
        orientation = wanted;
        window.Size = new System.Numerics.Vector2(w, h);
        World.LayoutDirty = true;
        World.Log.Write($"Orientation {wanted}: window {w}x{h}");
    }

    /// <summary>Makes the window cover the whole display (a kiosk); a headless run keeps its size.</summary>
    public void FillDisplay(bool hidePointer)
    {
        window.FillDisplay(hidePointer);
        World.LayoutDirty = true;
    }

    public void Dispose()
    {
        // The parts first: a film's frames are textures of the window, and LibVLC's threads must be
        // done before the window and its sound device close (left running, they can crash the exit).
        options.Parts.Dispose();
        window.Dispose();
    }
}
