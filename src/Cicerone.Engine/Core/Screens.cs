namespace Cicerone.Engine;

/// <summary>Builds screens and templates from the guide's screen files.</summary>
public interface IScreenSource
{
    /// <summary>The named screen's root nodes, detached and not yet live; null when there is no such screen.</summary>
    IReadOnlyList<Node>? BuildScreen(string name, World world);

    /// <summary>A detached copy of the named template; null when there is no such template.</summary>
    Node? BuildTemplate(string name, World world);
}

/// <summary>Screens by name. A requested screen replaces the current one after the current frame.</summary>
public sealed class Screens
{
    private readonly World world;
    private readonly IScreenSource? source;
    private string? pending;
    private long loadedAtFrame = -1;

    internal Screens(World world, IScreenSource? source) { this.world = world; this.source = source; }

    /// <summary>The name of the screen on show (the old one until a requested switch takes effect).</summary>
    public string ActiveName { get; private set; } = "";

    public string? PendingName => pending;

    /// <summary>
    /// A screen has loaded and not yet run a frame: its behaviours have not had their Start, nor has
    /// it been laid out. The next frame does both.
    /// </summary>
    public bool JustLoaded => loadedAtFrame >= 0 && world.Clock.FrameCount <= loadedAtFrame;

    /// <summary>Raised after a new screen is live (its behaviours awake, not yet started).</summary>
    public event Action<string>? Loaded;

    public void Load(string name)
    {
        world.CheckFrameThread("Screens.Load");
        pending = name;
    }

    internal Node? BuildTemplate(string name)
    {
        if (source == null) { world.Log.Error($"No template source for \"{LogText.Quote(name)}\"."); return null; }
        try
        {
            var n = source.BuildTemplate(name, world);
            if (n == null) world.Log.Error($"Template \"{LogText.Quote(name)}\" not found.");
            return n;
        }
        catch (Exception e) { world.Log.Error($"Template \"{LogText.Quote(name)}\" failed to load: {e.Message}"); return null; }
    }

    /// <summary>Performs a requested switch; the host calls it at the end of a frame.</summary>
    internal void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        IReadOnlyList<Node>? roots;
        try { roots = source?.BuildScreen(name, world); }
        catch (Exception e) { Failed($"Screen \"{LogText.Quote(name)}\" failed to load: {e.Message}"); return; }
        if (roots == null) { Failed($"Screen \"{LogText.Quote(name)}\" not found."); return; }
        LastFailure = null;

        world.ClearScreen();
        world.Resources.ReleaseUnused();
        ActiveName = name;
        loadedAtFrame = world.Clock.FrameCount;
        foreach (var r in roots) world.Spawn(r);
        Loaded?.Invoke(name);
    }

    /// <summary>Why the latest switch did not happen (the line it logged); null after one that did.</summary>
    public string? LastFailure { get; private set; }

    private void Failed(string line)
    {
        LastFailure = line;
        world.Log.Error(line);
    }

    /// <summary>Switches at once (program start, tests).</summary>
    public void LoadNow(string name)
    {
        world.CheckFrameThread("Screens.LoadNow");
        pending = name;
        ApplyPending();
    }
}
