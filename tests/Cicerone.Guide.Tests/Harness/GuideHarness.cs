using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Tests.Harness;

/// <summary>
/// A guide running on the headless back end: frames of exactly 1/60 s, taps and the back key injected,
/// the debug log kept in memory, stored settings in a folder of its own.
/// </summary>
public sealed class GuideHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly string settingsFolder;
    private readonly bool ownSettingsFolder;

    /// <param name="settingsFolder">Where the stored settings live; a fresh temp folder when not given.</param>
    /// <param name="video">The film back end (none by default); <paramref name="waker"/> hears every wake of the window.</param>
    /// <param name="kiosk">The world is a kiosk's, as a kiosk run's host makes it.</param>
    public GuideHarness(string guideFolder, string? language = null, bool start = true, string? settingsFolder = null, IVideoBackend? video = null, Action? waker = null, bool kiosk = false)
    {
        ownSettingsFolder = settingsFolder == null;
        this.settingsFolder = settingsFolder ?? Path.Combine(Path.GetTempPath(), "cicerone-test-settings-" + Guid.NewGuid().ToString("N"));
        Log = new MemorySink();
        var log = new DebugLog(Log);
        Settings = StoredSettings.ForGuide(guideFolder, log, this.settingsFolder);
        if (language != null) Settings.SetString("language", language);
        Backend = new HeadlessBackend(video: video);
        Device = new DeviceServices(log) { Opener = SystemPrograms.Find("true") };
        World = new World(new WorldOptions
        {
            GuideFolder = guideFolder,
            Backend = Backend,
            ScreenSource = GuideApp.CreateScreenSource(),
            Log = log,
            Settings = Settings,
            Device = Device,
            LocalTimeOrigin = new DateTime(2026, 1, 1, 12, 0, 0),
            Waker = waker,
            Kiosk = kiosk,
        });
        // The guide's controls reach their world through the current one, as under the host.
        Host.MakeCurrent(World);
        GuideApp.Configure(World);
        if (start)
        {
            World.Screens.LoadNow("main");
            Frames(2);
        }
    }

    /// <summary>The demo guide of the repository.</summary>
    public static string DemoGuide => Path.Combine(RepoRoot, "guides", "demo");

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public World World { get; }
    public HeadlessBackend Backend { get; }
    public MemorySink Log { get; }
    public StoredSettings Settings { get; }
    public DeviceServices Device { get; }
    public string Screen => World.Screens.ActiveName;

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) World.RunFrame(Dt);
    }

    /// <summary>
    /// Lets the work handed to other threads finish and come back, running frames as results arrive,
    /// as a tour does before its next line: what a page reads in the background is in by then at any load.
    /// </summary>
    public void Settle()
    {
        if (World.HandBack.Settle(() => { World.RunFrame(Dt); return true; }) is { } unsettled)
            throw new Xunit.Sdk.XunitException(unsettled);
    }

    /// <summary>Dispatches a pair as a control would and lets the new page build and its slider start.</summary>
    public void ChangeScene(string action, string data)
    {
        LoadData.ChangeScene(action, data, null, 0);
        Frames(3);
    }

    public void Seconds(double s)
    {
        var end = World.Clock.Time + s;
        while (World.Clock.Time + 1e-9 < end) World.RunFrame(Dt);
    }

    public Node Find(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"no shown node \"{name}\" on screen \"{Screen}\"");

    /// <summary>The k-th shown node of that name (1-based), in tree order.</summary>
    public Node Nth(string name, int k = 1)
    {
        var all = World.FindAll(name);
        if (all.Count < k) throw new Xunit.Sdk.XunitException($"only {all.Count} shown \"{name}\" nodes on screen \"{Screen}\"");
        return all[k - 1];
    }

    public void Tap(string name, int k = 1) => TapAt(Centre(Nth(name, k)));

    public void Tap(Node node) => TapAt(Centre(node));

    /// <summary>The input of the harness: the injector tour scripts use, with their press and hold rules.</summary>
    public InputInjector Injector => Backend.Injector;

    public void TapAt(Vector2 at)
    {
        Injector.Tap(at);
        Play();
    }

    /// <summary>Presses from one point, moves in steps, releases.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = InputInjector.GestureFrames)
    {
        Injector.Drag(from, by, steps);
        Play();
    }

    public void Back()
    {
        Injector.Back(World.Input.PointerPosition);
        Play();
    }

    /// <summary>A key down for one frame ("Left", "Right", "Plus", ...).</summary>
    public void Key(string name)
    {
        Injector.Key(name, World.Input.PointerPosition);
        Play();
    }

    /// <summary>Plays the queued input, then one frame more: a screen switch it asked for takes effect after its frame.</summary>
    public void Play()
    {
        while (Injector.Pending > 0) World.RunFrame(Dt);
        World.RunFrame(Dt);
    }

    public static Vector2 Centre(Node node)
    {
        LayoutSystem.EnsureUpToDate(node.World!);
        return node.Rect!.WorldRect.Center;
    }

    public string TextOf(string name) => Find(name).GetComponentInChildren<Cicerone.Engine.Text>()?.text ?? throw new Xunit.Sdk.XunitException($"\"{name}\" has no text");

    public void Dispose()
    {
        GuideState.ResetAll();
        if (ownSettingsFolder)
            try { Directory.Delete(settingsFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
