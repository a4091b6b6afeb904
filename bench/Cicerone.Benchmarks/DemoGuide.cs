using Cicerone.Engine;
using Cicerone.Engine.Scripting;
using Cicerone.Guide;

namespace Cicerone.Benchmarks;

/// <summary>The demo guide on the headless back end, driven by taps the way a visitor drives it.</summary>
internal sealed class DemoGuide
{
    public DemoGuide(string language, IBackend? backend = null)
    {
        var log = new DebugLog();
        Backend = new InjectableBackend(backend ?? new HeadlessBackend(540, 960));
        World = new World(new WorldOptions
        {
            GuideFolder = Path.Combine(RepoRoot(), "guides", "demo"),
            Backend = Backend,
            ScreenSource = GuideApp.CreateScreenSource(),
            Log = log,
            Settings = StoredSettings.InMemory(log),
        });
        GuideApp.Configure(World);
        // The dispatcher works on the current world, which only a host sets; a benchmark is its own host.
        Host.MakeCurrent(World);
        // As the window does: pictures decoded in the background, uploaded on the frame loop.
        World.Resources.DecodeInBackground = backend != null;
        // A window reads its font faces as hand-back work of the world; until then no text is drawn.
        var window = backend as IWindow;
        window?.WorldMade(World);
        World.Settings.SetString("language", language);
        World.Screens.LoadNow("main");
        window?.BeforeFirstFrame();
        Frames(3);
    }

    public World World { get; }
    public InjectableBackend Backend { get; }

    /// <summary>The longest frame run through <see cref="Frame"/> so far, in milliseconds.</summary>
    public double LongestFrameMs { get; private set; }

    public void ResetLongestFrame() => LongestFrameMs = 0;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Frame()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.RunFrame(1 / 60f);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > LongestFrameMs) LongestFrameMs = ms;
    }

    /// <summary>Runs frames until every picture being decoded is up (a window's page shows them a few frames after it).</summary>
    public void UntilPicturesAreUp()
    {
        for (var i = 0; i < 600 && World.HandBack.IsBusy; i++) Frame();
    }

    /// <summary>
    /// Presses and releases on the K-th shown node of that name, then runs frames until the screen
    /// asked for is on show and has drawn its first frame.
    /// </summary>
    public void Tap(string name, string expectScreen, int k = 1)
    {
        var all = World.FindAll(name);
        if (all.Count < k) throw new InvalidOperationException($"no shown \"{name}\" number {k} on \"{World.Screens.ActiveName}\"");
        var at = all[k - 1].Rect!.WorldRect.Center;
        Backend.Injector.Enqueue(new RawInput { PointerPosition = at, PointerHeld = true });
        Backend.Injector.Enqueue(new RawInput { PointerPosition = at, PointerHeld = false });
        for (var i = 0; i < 10; i++)
        {
            Frame();
            if (i >= 1 && Backend.Injector.Pending == 0 && World.Screens.ActiveName == expectScreen && World.Screens.PendingName == null)
            {
                Frame(); // the new page's first frame
                return;
            }
        }
        throw new InvalidOperationException($"tap on \"{name}\" did not open \"{expectScreen}\" (on \"{World.Screens.ActiveName}\")");
    }

    private static string RepoRoot()
    {
        // From where the benchmark runs, else from the current folder (a published copy elsewhere).
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
