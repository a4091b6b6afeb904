namespace Cicerone.Engine;

/// <summary>
/// One running program: the node tree of the current screen plus the persistent nodes, the frame loop,
/// the clock, input, resources, stored settings, the debug log and the device services.
/// Frame order: input → hand-back (results of work off the frame loop, then picture uploads) → Start →
/// Update → routines → LateUpdate → layout → draw → deferred destroys → screen switch.
/// </summary>
public sealed class World
{
    private readonly List<Node> screenRoots = new();
    private readonly List<Node> persistentRoots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    private int retired; // behaviours retired since the lists were last swept
    private readonly List<Node> destroyQueue = new();
    private readonly List<Component> removeQueue = new();
    private readonly List<IFrameHook> hooks = new();
    private Behaviour[] tickScratch = new Behaviour[64];
    private bool awake;
    private bool laysOut; // a layout pass takes part in the frame
    private Thread? frameThread; // the thread of the frame running now, or of the last one
    private bool inFrame; // a frame is running (on frameThread)

    public World(WorldOptions options)
    {
        Log = options.Log ?? new DebugLog(new StderrSink());
        HandBack = new HandBack(Log.Write, options.Waker);
        Clock = new Clock(options.LocalTimeOrigin);
        Backend = options.Backend;
        Resources = new Resources(options.GuideFolder, Log, Backend, HandBack);
        Settings = options.Settings ?? StoredSettings.InMemory(Log);
        Device = options.Device ?? new DeviceServices(Log);
        Device.HandBack = HandBack;
        Parts = options.Parts ?? new PlatformParts();
        IsKiosk = options.Kiosk;
        Input = new InputState();
        Routines = new RoutineRunner(this);
        Screens = new Screens(this, options.ScreenSource);
    }

    // Flows with the code that made it current (and the work it starts), so two hosts side by side,
    // as tests run, never see each other's world.
    private static readonly AsyncLocal<World?> current = new();

    /// <summary>
    /// The world that static application code (the dispatcher, the log) works on; the host alone makes
    /// one current (<see cref="Host.MakeCurrent"/>), a world made for checking or tests never becomes it by itself.
    /// </summary>
    public static World? Current { get => current.Value; internal set => current.Value = value; }

    public DebugLog Log { get; }

    /// <summary>
    /// What every text's font size is multiplied by (a visitor's larger text), 0.5 to 3; texts made or
    /// laid out after a change take it up.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }
    private float textScale = 1f;

    /// <summary>The one way results of work off the frame loop come back to it (see <see cref="Cicerone.Engine.HandBack"/>).</summary>
    public HandBack HandBack { get; }

    public Clock Clock { get; }
    public IBackend Backend { get; }
    public Resources Resources { get; }
    public StoredSettings Settings { get; }
    public DeviceServices Device { get; }

    /// <summary>The platform pieces the program handed in (empty when it handed none).</summary>
    public PlatformParts Parts { get; }

    /// <summary>A kiosk run (a touch table in the hall): the back key does not quit; fixed for the world's life.</summary>
    public bool IsKiosk { get; }

    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public Screens Screens { get; }

    /// <summary>
    /// Sprite paths of pictures that point one way (arrows, chevrons): an image showing one is drawn
    /// turned left for right where its layout is mirrored.
    /// </summary>
    public HashSet<string> PointingSprites { get; } = new(StringComparer.Ordinal);

    /// <summary>The subtrees the next layout pass lays out.</summary>
    public LayoutQueue LayoutQueue { get; } = new();

    /// <summary>
    /// True while anything waits for the layout pass (something resized, shown, hidden or added); the pass
    /// clears it. Setting it asks for a pass over every root; clearing it drops what waits.
    /// </summary>
    public bool LayoutDirty
    {
        get => !LayoutQueue.IsEmpty;
        set { if (value) LayoutQueue.All = true; else LayoutQueue.Clear(); }
    }

    /// <summary>
    /// Asks for the next frame although no input comes: something on screen changes by itself (a glide,
    /// a playing narration, a timeout). Holds for the frame in which it is called.
    /// </summary>
    public void KeepAwake() => awake = true;

    /// <summary>
    /// True when the frame just run asked for no other: no input, nothing kept awake, no routine,
    /// nothing waiting to start, be destroyed, be laid out or be switched to, no work in the background,
    /// no quit asked for (a window must not fall asleep in the frame that ends the program).
    /// A window may then wait for events instead of drawing the same picture again.
    /// </summary>
    public bool IsIdle =>
        !awake && !HandBack.IsBusy && Routines.Count == 0 && pendingStart.Count == 0 &&
        destroyQueue.Count == 0 && removeQueue.Count == 0 && Screens.PendingName == null && (LayoutQueue.IsEmpty || !laysOut) &&
        Input.IsQuiet && !Device.QuitRequested;

    /// <summary>
    /// Debug builds: a change of the node tree (a parent set, a spawn, a destroy, a screen load) made
    /// off the frame thread is a fault (work on another thread hands its result back instead).
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckFrameThread(string what)
    {
        var here = Thread.CurrentThread;
        if (HandBack.OnWorker || (inFrame && frameThread != here))
            throw new InvalidOperationException($"{what} off the frame thread: hand the result back through World.HandBack.");
    }

    /// <summary>Behaviours wait for their Start (a screen just built is set up on the next frame).</summary>
    public bool StartsPending => pendingStart.Count > 0;

    /// <summary>Set once quitting was asked for; the host ends the loop after the frame.</summary>
    public bool QuitRequested => Device.QuitRequested;

    /// <summary>Current screen's roots, then the persistent roots.</summary>
    public IEnumerable<Node> Roots
    {
        get
        {
            foreach (var r in screenRoots) yield return r;
            foreach (var r in persistentRoots) yield return r;
        }
    }

    public IReadOnlyList<Node> ScreenRoots => screenRoots;
    public IReadOnlyList<Node> PersistentRoots => persistentRoots;

    /// <summary>Engine systems that take part in the frame (UI event system, layout, renderer).</summary>
    public void AddHook(IFrameHook hook)
    {
        hooks.Add(hook);
        hooks.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (hook is LayoutSystem) laysOut = true;
    }

    public T? GetHook<T>() where T : class, IFrameHook => hooks.OfType<T>().FirstOrDefault();

    // ---------- creating and finding nodes ----------

    /// <summary>Creates a node as a root of the current screen.</summary>
    public Node CreateNode(string name, bool ui = true)
    {
        CheckFrameThread("CreateNode");
        var n = new Node(name, ui) { world = this };
        AddRoot(n);
        Attach(n);
        return n;
    }

    /// <summary>Places a built (detached) node tree into the current screen and wakes it.</summary>
    public Node Spawn(Node detachedRoot)
    {
        CheckFrameThread("Spawn");
        SetWorld(detachedRoot);
        AddRoot(detachedRoot);
        Attach(detachedRoot);
        return detachedRoot;
    }

    /// <summary>Copies a template into the current screen as a root; the copy bears the template's name.</summary>
    public Node? Instantiate(string templateName)
    {
        var built = Screens.BuildTemplate(templateName);
        return built == null ? null : Spawn(built);
    }

    private void SetWorld(Node n)
    {
        n.world = this;
        foreach (var c in n.ChildList) SetWorld(c);
    }

    /// <summary>The first shown node of that name, current screen first, then the persistent nodes.</summary>
    public Node? Find(string name) => FindShown(screenRoots, name) ?? FindShown(persistentRoots, name);

    /// <summary>Like <see cref="Find"/>, but persistent nodes first.</summary>
    public Node? FindPreferPersistent(string name) => FindShown(persistentRoots, name) ?? FindShown(screenRoots, name);

    /// <summary>All shown nodes of that name, in tree order.</summary>
    public List<Node> FindAll(string name)
    {
        var list = new List<Node>();
        foreach (var r in Roots) Collect(r, n => n.Name == name, list);
        return list;
    }

    /// <summary>A node of that name whether shown or hidden.</summary>
    public Node? FindIncludingHidden(string name)
    {
        foreach (var r in Roots) { var f = r.FindInSubtree(name); if (f != null && f.IsAlive) return f; }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>All shown nodes with that tag, in tree order.</summary>
    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var r in Roots) Collect(r, n => n.Tag == tag, list);
        return list;
    }

    /// <summary>The first component of that kind on a shown node.</summary>
    public T? FindComponent<T>() where T : class
    {
        // Called on frame ticks: walks the two root lists directly, allocating nothing.
        foreach (var r in screenRoots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        foreach (var r in persistentRoots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        return null;
    }

    private static Node? FindShown(List<Node> roots, string name)
    {
        foreach (var r in roots) { var f = FindShown(r, name); if (f != null) return f; }
        return null;
    }

    private static Node? FindShown(Node n, string name)
    {
        if (!n.ActiveSelf || !n.IsAlive) return null;
        if (n.Name == name) return n;
        foreach (var c in n.ChildList) { var f = FindShown(c, name); if (f != null) return f; }
        return null;
    }

    private static void Collect(Node n, Func<Node, bool> match, List<Node> list)
    {
        if (!n.ActiveSelf || !n.IsAlive) return;
        if (match(n)) list.Add(n);
        foreach (var c in n.ChildList) Collect(c, match, list);
    }

    /// <summary>Keeps a node (a root) across screen switches.</summary>
    public void MarkPersistent(Node node)
    {
        while (node.Parent != null) node = node.Parent; // like the platform's rule: the whole root persists
        if (node.IsPersistent) return;
        node.IsPersistent = true;
        if (screenRoots.Remove(node)) persistentRoots.Add(node);
    }

    // ---------- roots ----------

    // A node knows whether it is listed as a root, so a screen of many roots is built and ended in
    // time linear in its roots rather than searching the list for each one.
    internal void AddRoot(Node n)
    {
        n.world = this;
        if (!n.listedAsRoot)
        {
            (n.IsPersistent ? persistentRoots : screenRoots).Add(n);
            n.listedAsRoot = true;
        }
        LayoutQueue.Add(n);
    }

    // Roots lay out independently of each other: removing or reordering one leaves the others' layout as it is.
    internal void RemoveRoot(Node n)
    {
        if (!n.listedAsRoot) return;
        n.listedAsRoot = false;
        if (!screenRoots.Remove(n)) persistentRoots.Remove(n);
    }

    internal int RootIndex(Node n) => n.IsPersistent ? persistentRoots.IndexOf(n) : screenRoots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        var list = n.IsPersistent ? persistentRoots : screenRoots;
        if (!list.Remove(n)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), n);
    }

    // ---------- lifecycle ----------

    /// <summary>Makes a subtree live: Awake for every component, then OnEnable where shown.</summary>
    internal void Attach(Node root)
    {
        var fresh = new List<Component>();
        MarkAttached(root, fresh);
        foreach (var c in fresh) if (c.IsAlive) WakeOne(c);
    }

    private void MarkAttached(Node n, List<Component> fresh)
    {
        if (n.attached) return;
        n.world = this;
        n.SetAttached(true);
        foreach (var c in n.Components) fresh.Add(c);
        foreach (var ch in n.ChildList) MarkAttached(ch, fresh);
    }

    internal void AwakeComponent(Component c) => WakeOne(c);

    private void WakeOne(Component c)
    {
        if (c.awoken) return;
        // A behaviour on a hidden node wakes when the node is first shown.
        if (c is Behaviour hidden && !hidden.Node.ActiveInHierarchy) return;
        c.awoken = true;
        c.OnLive();
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        b.ticking = true;
        Guard(b, "Awake", () => b.Awake());
        if (b.IsAlive && b.IsActiveAndEnabled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        Guard(b, "OnEnable", () => b.OnEnable());
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        pendingStart.Add(b);
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Routines.StopAll(b);
        Guard(b, "OnDisable", () => b.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awoken) return;
        if (b.IsActiveAndEnabled) Enable(b); else Disable(b);
    }

    internal void OnActiveChanged(Node n, bool active)
    {
        var list = n.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var c in list)
        {
            if (!c.IsAlive) continue;
            if (active)
            {
                if (!c.awoken) WakeOne(c);
                else if (c is Behaviour b && b.IsActiveAndEnabled) Enable(b);
            }
            else if (c is Behaviour b && b.awoken) Disable(b);
        }
    }

    internal void ScheduleDestroy(Node n)
    {
        if (n.destroyPending) return;
        n.destroyPending = true;
        destroyQueue.Add(n);
    }

    internal void ScheduleRemove(Component c)
    {
        if (!removeQueue.Contains(c)) removeQueue.Add(c);
    }

    /// <summary>Runs OnDisable and OnDestroy over a subtree that is leaving the world.</summary>
    internal void Detach(Node root)
    {
        var comps = root.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var c in comps) Retire(c);
        MarkDetached(root);
    }

    /// <summary>A component leaves the world: OnDisable and OnDestroy for a behaviour, then the engine-side hook.</summary>
    private void Retire(Component c)
    {
        if (c is Behaviour b && b.awoken)
        {
            if (b.enabledCalled) Disable(b);
            Guard(b, "OnDestroy", () => b.OnDestroy());
            // Left in the lists and swept out once per frame (Compact): removing each at once would
            // search and shift the lists for every behaviour of a screen that ends.
            b.ticking = false;
            b.startQueued = false;
            retired++;
        }
        if (c.awoken) c.OnDead();
        c.ReleaseHeldPictures();
    }

    private static void MarkDetached(Node n)
    {
        n.SetAttached(false);
        foreach (var c in n.ChildList) MarkDetached(c);
    }

    /// <summary>" (screen "info")" for a log line about a node, so the author knows which screen file to look in.</summary>
    internal string OnScreen() => Screens.ActiveName is { Length: > 0 } name ? $" (screen \"{LogText.Quote(name)}\")" : "";

    private void Guard(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}.{what} on \"{LogText.Quote(b.node?.Name)}\"{OnScreen()} failed: {LogText.Failure(e)}");
        }
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of length <paramref name="dt"/> seconds.</summary>
    public void RunFrame(float dt)
    {
        frameThread = Thread.CurrentThread;
        inFrame = true;
        try { RunFrameBody(dt); }
        finally { inFrame = false; }
    }

    private void RunFrameBody(float dt)
    {
        Clock.Advance(dt);
        awake = false;

        Backend.Input.Poll(Input, this);
        // The one point where work done off the frame loop comes back; the pictures it decoded go up
        // within the frame's upload budget.
        HandBack.Drain();
        Resources.UploadDecodedPictures();
        foreach (var h in hooks) h.AfterInput(this);

        // Start before the first tick; behaviours that appear during the frame start on the next one.
        if (pendingStart.Count > 0)
        {
            var starting = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in starting)
            {
                b.startQueued = false;
                if (!b.ticking || !b.IsActiveAndEnabled || b.started) continue;
                b.started = true;
                Guard(b, "Start", () => b.Start());
            }
        }

        Tick(late: false);
        Routines.ResumeDue();
        Tick(late: true);

        foreach (var h in hooks) h.Layout(this);
        foreach (var h in hooks) h.Draw(this);

        FlushDestroys();
        Screens.ApplyPending();
    }

    private void Tick(bool late)
    {
        Compact();
        var n = behaviours.Count;
        if (tickScratch.Length < n) tickScratch = new Behaviour[Math.Max(n, tickScratch.Length * 2)];
        behaviours.CopyTo(tickScratch);
        for (var i = 0; i < n; i++)
        {
            var b = tickScratch[i];
            tickScratch[i] = null!;
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { if (late) b.LateUpdate(); else b.Update(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{(late ? "LateUpdate" : "Update")} on \"{LogText.Quote(b.Node.Name)}\"{OnScreen()} failed: {LogText.Failure(e)}"); }
        }
    }

    internal void FlushDestroys()
    {
        // By index, not by taking the first: a page that ends thousands of nodes at once must not move
        // the rest of the queue for each. Removals asked for meanwhile join the end and are done too.
        for (var i = 0; i < removeQueue.Count; i++)
        {
            var c = removeQueue[i];
            if (c.node == null || c.removed) continue;
            Retire(c);
            c.removed = true;
            c.node.RemoveComponentInternal(c);
        }
        removeQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
        Compact();
    }

    /// <summary>Sweeps retired behaviours out of the lists of behaviours, in one pass.</summary>
    private void Compact()
    {
        if (retired == 0) return;
        retired = 0;
        behaviours.RemoveAll(static b => !b.ticking);
        pendingStart.RemoveAll(static b => !b.startQueued);
    }

    private static void Unlist(List<Node> roots)
    {
        foreach (var r in roots) r.listedAsRoot = false;
        roots.Clear();
    }

    /// <summary>Ends the current screen: every node that is not persistent is destroyed.</summary>
    internal void ClearScreen()
    {
        // Unlisted first: each root's removal would otherwise search the list.
        var ending = screenRoots.ToArray();
        Unlist(screenRoots);
        foreach (var r in ending) r.DestroyNow();
        Unlist(screenRoots); // roots made while the old screen ended go with it, unwoken, as they always did
        Compact();
        // Removals asked for while the old screen ended (a persistent node's, say) still happen at the
        // end of the next frame; the old screen's own entries are dead by now and are skipped.
    }
}

public sealed class WorldOptions
{
    public required string GuideFolder { get; init; }
    public required IBackend Backend { get; init; }
    public IScreenSource? ScreenSource { get; init; }
    public DebugLog? Log { get; init; }
    public StoredSettings? Settings { get; init; }
    public DeviceServices? Device { get; init; }
    public PlatformParts? Parts { get; init; }
    public bool Kiosk { get; init; }
    public DateTime? LocalTimeOrigin { get; init; }

    /// <summary>Wakes a window that sleeps until the next event (the host's window); called from any thread.</summary>
    public Action? Waker { get; init; }
}
