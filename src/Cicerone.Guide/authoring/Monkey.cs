using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Authoring;

/// <summary>What a monkey run saw.</summary>
public sealed record MonkeyResult(int Seed, int Steps, bool Succeeded, string? Failure, int ScreensVisited, long PeakBytes, long FinalBytes, long BaselineBytes)
{
    /// <summary>Entries on the back stack at the end.</summary>
    public int BackStackDepth { get; init; }

    /// <summary>A digest of the screens on show after every step: a replay that walks the same way prints the same one.</summary>
    public uint Walk { get; init; }

    /// <summary>The process's peak working set (native memory, textures and fonts included).</summary>
    public long PeakWorkingSet { get; init; } = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;

    /// <summary>The process's working set after warm-up and at the end: what managed memory does not show (LibVLC, textures, fonts).</summary>
    public long BaselineWorkingSet { get; init; }
    public long FinalWorkingSet { get; init; } = Environment.WorkingSet;

    public override string ToString() =>
        $"monkey: {Steps} step(s), seed {Seed}, {ScreensVisited} screen(s) visited, managed memory {Mb(BaselineBytes)} after warm-up, peak {Mb(PeakBytes)}, final {Mb(FinalBytes)}; process {Mb(BaselineWorkingSet)} after warm-up, final {Mb(FinalWorkingSet)}, peak {Mb(PeakWorkingSet)}; back stack {BackStackDepth}; walk {Walk:x8}"
        + (Succeeded ? ": ok" : $": FAILED at step {Steps}: {Failure}");

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";
}

/// <summary>
/// A restless visitor: taps random shown buttons, goes back, drags and pinches at random, and after
/// every step checks that no exception escaped, that the screen on show is the page the state names,
/// that the back stack holds only pages, and that memory stays flat. A run is replayed by its seed.
/// The run is a kiosk run, so the back key on main never ends it, and addresses open nowhere.
/// </summary>
public sealed class Monkey
{
    /// <summary>Steps before the memory baseline is taken: caches fill and the first screens are built.</summary>
    public const int WarmUpSteps = 200;

    /// <summary>Growth over the baseline, after a full collection, that counts as memory that does not stay flat.</summary>
    public const long MaxGrowthBytes = 64L * 1024 * 1024;

    private readonly World world;
    private readonly Func<bool> step;
    private readonly InputInjector injector;
    private readonly Random random;
    private readonly int seed;
    private readonly MemorySink log = new();
    private readonly HashSet<string> screens = new(StringComparer.Ordinal);
    private uint walk = 2166136261;
    private long baselineWorkingSet;

    public Monkey(World world, Func<bool> step, InputInjector injector, int seed)
    {
        this.world = world;
        this.step = step;
        this.injector = injector;
        this.seed = seed;
        random = new Random(seed);
        world.Log.AddSink(log);
        // The walk taps every way out: only a kiosk world keeps the back key from ending it.
        if (!world.IsKiosk) throw new ArgumentException("the monkey walks a kiosk world (made with Kiosk on)", nameof(world));
        world.Device.Opener = SystemPrograms.Find("true");
    }

    /// <summary>Steps between two progress lines of a long run.</summary>
    public const int ProgressEvery = 50_000;

    /// <summary>Hears a line every <see cref="ProgressEvery"/> steps (step, managed memory, the process's working set, back stack, the walk so far), so a long run that is stopped still tells how far it got, and two runs of one seed show where they part.</summary>
    public Action<string>? Progress { get; init; }

    public MonkeyResult Run(int steps)
    {
        long baseline = 0, peak = 0;
        baselineWorkingSet = 0;
        for (var i = 1; i <= steps; i++)
        {
            string? failure;
            try { failure = OneStep(); }
            catch (Exception e) when (e is not OutOfMemoryException) { failure = $"{e.GetType().Name} escaped: {e.Message}"; }
            failure ??= Check();
            if (i == Math.Min(WarmUpSteps, steps) || i % 500 == 0 || failure != null || i == steps)
            {
                var now = GC.GetTotalMemory(forceFullCollection: true);
                if (i <= WarmUpSteps) (baseline, baselineWorkingSet) = (now, Environment.WorkingSet);
                peak = Math.Max(peak, now);
                if (failure == null && i > WarmUpSteps && now - baseline > MaxGrowthBytes)
                    failure = $"memory grew from {baseline / 1048576} MB to {now / 1048576} MB";
                if (i % ProgressEvery == 0 && failure == null)
                    Progress?.Invoke($"monkey: at step {i}: managed memory {now / 1048576.0:0.0} MB (after warm-up {baseline / 1048576.0:0.0} MB, peak {peak / 1048576.0:0.0} MB); process {Environment.WorkingSet / 1048576.0:0.0} MB; back stack {Undo.stack.Count}; walk {walk:x8}");
            }
            if (failure != null || world.QuitRequested)
                return Result(i, false, failure ?? "the program quit", peak, baseline);
        }
        return Result(steps, true, null, peak, baseline);
    }

    private MonkeyResult Result(int steps, bool succeeded, string? failure, long peak, long baseline) =>
        new(seed, steps, succeeded, failure, screens.Count, peak, GC.GetTotalMemory(true), baseline) { BackStackDepth = Undo.stack.Count, Walk = walk, BaselineWorkingSet = baselineWorkingSet };

    private string? OneStep()
    {
        log.Clear();
        // What the last step set off comes back first, as in a tour: the buttons to choose from, and
        // so the walk, are the same at any load, and a seed's replay walks the same way.
        if (Settle() is { } unsettled) return unsettled;
        var size = ScreenSize();
        var roll = random.NextDouble();
        if (roll < 0.65 && RandomButton() is { } target) injector.Tap(target);
        else if (roll < 0.78) injector.Back(world.Input.PointerPosition);
        else if (roll < 0.90) injector.Drag(RandomPoint(size), new Vector2(random.Next(-400, 401), random.Next(-600, 601)), random.Next(2, 12));
        else
        {
            var start = random.Next(40, 300);
            injector.Pinch(RandomPoint(size), start, start * (float)(0.3 + random.NextDouble() * 2.7));
        }
        var frames = 0;
        while (injector.Pending > 0 && frames++ < 200) if (!step()) return "the program ended";
        if (Settle() is { } late) return late;
        // A few frames more for what the gesture set off: a screen switch, a toast, a routine.
        for (var i = random.Next(1, 4); i > 0; i--) if (!step()) return "the program ended";
        screens.Add(world.Screens.ActiveName);
        // FNV-1a over the screen names, one after another.
        foreach (var ch in world.Screens.ActiveName) walk = (walk ^ ch) * 16777619;
        walk = (walk ^ '|') * 16777619;
        return null;
    }

    /// <summary>Null once posted work has come back; what still runs after the hand-back's time limit.</summary>
    private string? Settle()
    {
        var ended = false;
        var unsettled = world.HandBack.Settle(() => !(ended = !step()));
        return ended ? "the program ended" : unsettled;
    }

    private Vector2 ScreenSize()
    {
        var canvas = world.Find("Canvas")?.Rect?.WorldRect;
        return canvas is { } r && r.width > 0 ? new Vector2(r.width, r.height) : new Vector2(540, 960);
    }

    private Vector2 RandomPoint(Vector2 size) => new((float)random.NextDouble() * size.X, (float)random.NextDouble() * size.Y);

    /// <summary>The centre of a random shown, enabled button.</summary>
    private Vector2? RandomButton()
    {
        LayoutSystem.EnsureUpToDate(world);
        var buttons = new List<Node>();
        foreach (var root in world.Roots) Collect(root, buttons);
        if (buttons.Count == 0) return null;
        return buttons[random.Next(buttons.Count)].Rect!.WorldRect.Center;
    }

    private static void Collect(Node n, List<Node> into)
    {
        if (!n.ActiveSelf || !n.IsAlive) return;
        if (n.Rect != null && n.GetComponent<UiButton>() is { } b && b.interactable) into.Add(n);
        foreach (var c in n.Children) Collect(c, into);
    }

    /// <summary>Null when everything agrees; otherwise what does not.</summary>
    private string? Check()
    {
        foreach (var line in log.Lines)
            if (line.StartsWith("ERROR: ", StringComparison.Ordinal) && line.Contains("Exception", StringComparison.Ordinal))
                return $"an exception escaped: {FirstLine(line)}";
        if (world.Screens.PendingName == null && LoadData.action is { } action
            && (PageKinds.TryGet(action, out _) || action == GuideCheck.VideoAction)
            && world.Screens.ActiveName != action && ScreenExists(action))
            return $"the state names page \"{action}\" but screen \"{world.Screens.ActiveName}\" is on show";
        foreach (var entry in Undo.stack)
            if (entry.action == null || LoadData.LocalActions.Contains(entry.action))
                return $"the back stack holds \"{entry.action}\", which is not a page";
        return null;
    }

    private bool ScreenExists(string name) => world.Resources.ResolveFile($"screens/{name}", new[] { ".screen" }) != null;

    private static string FirstLine(string s) => s.Split('\n')[0];
}
