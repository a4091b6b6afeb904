using Cicerone.Engine;
using Cicerone.Engine.Scripting;
using Cicerone.Guide;

namespace Cicerone.Benchmarks;

/// <summary>The demo guide on the headless back end, driven by taps the way a visitor drives it.</summary>
internal sealed class DemoGuide
{
    public DemoGuide(string language)
    {
        var log = new DebugLog();
        Backend = new InjectableBackend(new HeadlessBackend(540, 960));
        World = new World(new WorldOptions
        {
            GuideFolder = Path.Combine(RepoRoot(), "guides", "demo"),
            Backend = Backend,
            ScreenSource = GuideApp.CreateScreenSource(),
            Log = log,
            Settings = StoredSettings.InMemory(log),
        });
        GuideApp.Configure(World);
        World.Settings.SetString("language", language);
        World.Screens.LoadNow("main");
        Frames(3);
    }

    public World World { get; }
    public InjectableBackend Backend { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame(1 / 60f);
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
            World.RunFrame(1 / 60f);
            if (i >= 1 && Backend.Injector.Pending == 0 && World.Screens.ActiveName == expectScreen && World.Screens.PendingName == null)
            {
                World.RunFrame(1 / 60f); // the new page's first frame
                return;
            }
        }
        throw new InvalidOperationException($"tap on \"{name}\" did not open \"{expectScreen}\" (on \"{World.Screens.ActiveName}\")");
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
