using System.Numerics;

namespace Cicerone.Engine.Scripting;

/// <summary>How a script run ended: success, or the first failed line and what failed.</summary>
public readonly record struct ScriptResult(bool Succeeded, int Line, string? Failure)
{
    public static readonly ScriptResult Success = new(true, 0, null);
    public override string ToString() => Succeeded ? "ok" : $"line {Line}: {Failure}";
}

/// <summary>
/// Runs a tour script against a live world: synthetic input goes through the <see cref="InputInjector"/>,
/// frames are run by the host's <c>step</c> (which returns false once the program has ended), and checks
/// read the node tree, the active screen and the debug log. Every command is followed by at least one
/// frame, and a gesture (tap, drag, pinch, back) by one more after its release, so a screen it opened
/// has been laid out and started before the next line is read. A gesture aims at the node's laid-out
/// rectangle: when the layout is out of date (a screen just loaded) a frame runs first. The run stops
/// at the first failure, which is written to the error writer as <c>line N: what failed</c>. The first
/// line runs once the screen on show has started (its behaviours' Start run, the page laid out).
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames a drag or a pinch takes between press and release.</summary>
    public const int GestureFrames = InputInjector.GestureFrames;

    /// <summary>Frames at most that a script waits, before its first line, for the screen on show to start.</summary>
    public const int StartFrames = 10;

    private readonly World world;
    private readonly Func<bool> step;
    private readonly InputInjector injector;
    private readonly MemorySink logLines;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Func<TimeSpan, long>? unattended;
    private bool ended;

    /// <param name="world">The running world.</param>
    /// <param name="step">Runs one frame; false when the program has ended (window closed, quit).</param>
    /// <param name="injector">The world's input source for synthetic input.</param>
    /// <param name="logLines">Debug-log lines seen so far, for expect-log; when null the runner adds its own sink now.</param>
    /// <param name="output">Where print writes (standard output by default).</param>
    /// <param name="errors">Where failures and warnings go (standard error by default).</param>
    /// <param name="unattended">Runs frames for that long as with nobody at the program (the window sleeps while the
    /// page asks for no frame) and says how many ran, for <c>idle</c>; without it <c>idle</c> runs frames like <c>wait</c>.</param>
    public ScriptRunner(World world, Func<bool> step, InputInjector injector, MemorySink? logLines = null, TextWriter? output = null, TextWriter? errors = null,
        Func<TimeSpan, long>? unattended = null)
    {
        this.unattended = unattended;
        this.world = world;
        this.step = step;
        this.injector = injector;
        if (logLines == null)
        {
            logLines = new MemorySink();
            world.Log.AddSink(logLines);
        }
        this.logLines = logLines;
        this.output = output ?? Console.Out;
        this.errors = errors ?? Console.Error;
    }

    /// <summary>Set when the script ended with <c>quit</c>.</summary>
    public bool QuitByScript { get; private set; }

    /// <summary>Parses and runs a script file; a file that cannot be read or parsed fails like a bad line.</summary>
    public ScriptResult RunFile(string path)
    {
        Script script;
        try { script = ScriptParser.ParseFile(path); }
        catch (ScriptException e) { return Fail(e.Line, e.What); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"script {path}: {e.Message}");
            return new ScriptResult(false, 0, e.Message);
        }
        return Run(script);
    }

    public ScriptResult Run(Script script)
    {
        // The first line sees the screen as a visitor would: built, started and laid out. A screen
        // whose start asks for another one is followed to that one.
        for (var i = 0; i < StartFrames && world.Screens.JustLoaded && Step(); i++) { }
        foreach (var cmd in script.Commands)
        {
            if (ended || world.QuitRequested) return Fail(cmd.Line, "the program has already ended");
            string? failure;
            try
            {
                failure = Execute(cmd, out var framesRun);
                if (failure == null && !ended && framesRun == 0) Step();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = $"{e.GetType().Name}: {e.Message}";
            }
            if (StartTrace.Frames) StartTrace.TourLine(cmd.Line, cmd.Verb.ToString());
            if (failure != null) return Fail(cmd.Line, failure);
            if (cmd.Verb == ScriptVerb.Quit) return ScriptResult.Success;
        }
        return ScriptResult.Success;
    }

    private ScriptResult Fail(int line, string what)
    {
        var r = new ScriptResult(false, line, what);
        errors.WriteLine(r.ToString());
        return r;
    }

    private bool Step()
    {
        if (ended) return false;
        if (!step()) ended = true;
        return !ended;
    }

    /// <summary>Runs a command; null when it passed.</summary>
    private string? Execute(ScriptCommand cmd, out int framesRun)
    {
        framesRun = 0;
        if (SettlesFirst(cmd.Verb) && Settle(ref framesRun) is { } unsettled) return unsettled;
        switch (cmd.Verb)
        {
            case ScriptVerb.Frames:
                for (var i = 0; i < cmd.Count && Step(); i++) framesRun++;
                return null;

            case ScriptVerb.Wait:
            {
                // Tolerates the rounding of summed float frame lengths.
                var until = world.Clock.Time + cmd.X - 1e-6;
                while (world.Clock.Time < until && Step()) framesRun++;
                return null;
            }

            case ScriptVerb.Idle:
            {
                var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                var loopCpu = FrameLoopCpu();
                long frames;
                if (unattended != null) frames = ended ? 0 : unattended(TimeSpan.FromSeconds(cmd.X));
                else
                {
                    var until = world.Clock.Time + cmd.X - 1e-6;
                    for (frames = 0; world.Clock.Time < until && Step(); frames++) { }
                }
                if (world.QuitRequested) ended = true;
                framesRun += (int)Math.Min(frames, int.MaxValue);
                cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu;
                var onLoop = FrameLoopCpu() - loopCpu;
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"idle {cmd.X:0.###} s: {frames} frames, {cpu.TotalSeconds:0.000} s of CPU{(onLoop is { } l ? $" ({l:0.00} s on the frame loop)" : "")}"));
                return null;
            }

            case ScriptVerb.Tap:
            case ScriptVerb.Press:
            {
                framesRun += SettleLayout();
                var target = FindTapPoint(cmd.Target!, cmd.Count, out var node, out var error);
                if (target == null) return error;
                var refused = Untappable(node!, target.Value);
                if (refused != null) return refused;
                if (cmd.Verb == ScriptVerb.Tap) injector.Tap(target.Value);
                else injector.Press(target.Value); // held until a release, as a resting finger
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Release:
                if (!injector.Holding) return "nothing is pressed";
                injector.Release(injector.LastPosition);
                framesRun += Play();
                return null;

            case ScriptVerb.Back:
            {
                injector.Back(world.Input.PointerPosition);
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Key:
            {
                injector.Key(cmd.Text!, world.Input.PointerPosition);
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Type:
            {
                injector.Type(cmd.Text!, world.Input.PointerPosition);
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Drag:
            {
                framesRun += SettleLayout();
                var target = FindUi(cmd.Target!, 1, out var error);
                if (target == null) return error;
                injector.Drag(target.Value, new Vector2(cmd.X, cmd.Y));
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Pinch:
            {
                framesRun += SettleLayout();
                var node = FindNode(cmd.Target!, 1, out var error);
                if (node == null) return error;
                var rect = node.Rect!.WorldRect;
                var centre = rect.Center;
                // Start apart by half the node's smaller side, kept to a size two fingers could make.
                var start = Math.Clamp(MathF.Min(rect.width, rect.height) * 0.5f, 40f, 400f);
                injector.Pinch(centre, start, start * cmd.X);
                framesRun += Play();
                return null;
            }

            case ScriptVerb.Screenshot:
                return Screenshot(cmd, ref framesRun);

            case ScriptVerb.ExpectScreen:
            {
                var active = world.Screens.ActiveName;
                return active == cmd.Target ? null : $"screen is \"{active}\", expected \"{cmd.Target}\"";
            }

            case ScriptVerb.ExpectShown:
                return world.Find(cmd.Target!) != null ? null
                    : world.FindIncludingHidden(cmd.Target!) != null ? $"\"{cmd.Target}\" is hidden, expected shown"
                    : $"no node \"{cmd.Target}\"";

            case ScriptVerb.ExpectHidden:
                // A node that does not exist is not shown either, so it passes.
                return world.Find(cmd.Target!) == null ? null : $"\"{cmd.Target}\" is shown, expected hidden";

            case ScriptVerb.ExpectText:
            {
                var text = TextOf(cmd.Target!, out var error);
                if (text == null) return error;
                return text == cmd.Text ? null : $"text of \"{cmd.Target}\" is \"{text}\", expected \"{cmd.Text}\"";
            }

            case ScriptVerb.ExpectLog:
                return logLines.Contains(cmd.Text!) ? null : $"no log line contains \"{cmd.Text}\"";

            case ScriptVerb.ExpectNoLog:
                return logLines.FirstContaining(cmd.Text!) is { } found ? $"a log line contains \"{cmd.Text}\": {(found.Length > 160 ? found[..160] + "..." : found)}" : null;

            case ScriptVerb.Print:
            {
                var text = TextOf(cmd.Target!, out var error, cmd.Count);
                if (text == null) return error;
                output.WriteLine(text);
                output.Flush();
                return null;
            }

            case ScriptVerb.Quit:
                QuitByScript = true;
                world.Device.Quit();
                if (Step()) framesRun++;
                return null;
        }
        return $"command {cmd.Verb} is not handled";
    }

    /// <summary>CPU seconds of the thread running the script (the frame loop) so far, where the system tells (Linux); null elsewhere.</summary>
    private static double? FrameLoopCpu()
    {
        try
        {
            // Fields 14 and 15 of the thread's stat line, in clock ticks (100 a second on Linux), after the name in brackets.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
                    + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static bool SettlesFirst(ScriptVerb verb) => verb is ScriptVerb.Wait or ScriptVerb.Idle or ScriptVerb.Frames or ScriptVerb.Screenshot or ScriptVerb.Print
        or ScriptVerb.ExpectScreen or ScriptVerb.ExpectShown or ScriptVerb.ExpectHidden or ScriptVerb.ExpectText or ScriptVerb.ExpectLog or ScriptVerb.ExpectNoLog;

    /// <summary>
    /// Lets the work handed to other threads before this line finish and come back (see
    /// <see cref="HandBack.Settle"/>), so a tour gives the same answer at any load. Null once settled, else what still runs.
    /// </summary>
    private string? Settle(ref int framesRun)
    {
        var frames = 0;
        var unsettled = world.HandBack.Settle(() =>
        {
            if (!Step()) return false;
            frames++;
            return true;
        });
        framesRun += frames;
        return unsettled;
    }

    private string? Screenshot(ScriptCommand cmd, ref int framesRun)
    {
        var path = Path.GetFullPath(cmd.Text!);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        // A page about to start begins its pictures in its Start: let it, and let them come.
        if (world.StartsPending && Step())
        {
            framesRun++;
            if (Settle(ref framesRun) is { } unsettled) return unsettled;
        }

        bool? saved = null;
        if (world.Backend.Renderer is IScreenshotRenderer renderer)
        {
            renderer.RequestScreenshot(path, ok => saved = ok);
            if (Step()) framesRun++;
            if (saved == null) return ended ? "the program ended before the screenshot was taken" : "no frame was drawn for the screenshot";
        }
        else
        {
            // A renderer that only saves at once: after a frame, it shows what that frame drew.
            if (Step()) framesRun++;
            saved = world.Backend.Renderer.SaveScreenshot(path);
        }

        if (saved == true) return null;
        if (world.Backend.Renderer is HeadlessBackend)
        {
            errors.WriteLine($"line {cmd.Line}: warning: screenshot not available headless ({cmd.Text})");
            return null;
        }
        return $"screenshot \"{cmd.Text}\" could not be saved";
    }

    /// <summary>Plays the queued input frames, then one frame more for what they set off; returns how many frames ran.</summary>
    private int Play()
    {
        var n = 0;
        while (injector.Pending > 0 && Step()) n++;
        if (ended) injector.Clear();
        else if (Step()) n++;
        return n;
    }

    /// <summary>Runs a frame when the layout is out of date, so rectangles are where they will be drawn.</summary>
    private int SettleLayout() => world.LayoutDirty && Step() ? 1 : 0;

    /// <summary>The K-th shown node of that name, in tree order; a 3D node only when <paramref name="any"/>.</summary>
    private Node? FindNode(string name, int k, out string? error, bool any = false)
    {
        error = null;
        var all = world.FindAll(name);
        if (all.Count < k)
        {
            error = all.Count == 0
                ? NotShown(name)
                : $"only {all.Count} shown node(s) \"{name}\", asked for number {k}";
            return null;
        }
        var node = all[k - 1];
        if (node.Rect == null && !any) { error = $"\"{name}\" is not a UI node"; return null; }
        return node;
    }

    /// <summary>Where a tap aims: a UI node's centre, or a 3D node's centre (its collider's) as the main camera shows it.</summary>
    private Vector2? FindTapPoint(string name, int k, out Node? node, out string? error)
    {
        node = FindNode(name, k, out error, any: true);
        if (node == null) return null;
        if (node.Rect != null) return node.Rect.WorldRect.Center;
        var cam = Camera.MainOf(world);
        // With no camera a 3D node is nowhere on screen: it fails as any node that cannot be touched.
        if (cam == null) { error = $"\"{name}\" is not a UI node"; return null; }
        var centre = node.GetComponent<SphereCollider>() is { } sphere ? node.Transform.TransformPoint(sphere.center)
            : node.GetComponent<BoxCollider>() is { } box ? node.Transform.TransformPoint(box.center)
            : node.Transform.Position;
        var p = cam.WorldToScreenPoint(centre);
        var size = cam.ScreenSize;
        if (!(p.Z > 0) || p.X < 0 || p.Y < 0 || p.X > size.X || p.Y > size.Y)
        {
            error = $"\"{name}\" is not in view";
            return null;
        }
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of the K-th shown node of that name, in input space (window pixels, y up).</summary>
    private Vector2? FindUi(string name, int k, out string? error)
    {
        var node = FindNode(name, k, out error);
        return node?.Rect!.WorldRect.Center;
    }

    /// <summary>
    /// Why a press at the node's centre would not reach it: the centre lies outside the window, or
    /// another node (not the node itself, one inside it or the one it belongs to) would take it.
    /// A tour must not pass by pressing whatever happens to lie there.
    /// </summary>
    private string? Untappable(Node node, Vector2 at)
    {
        // A 3D node is pressed through the scene; FindTapPoint has made sure it is in view.
        if (node.Rect == null) return null;
        var window = world.Backend.Renderer.Size;
        if (!(at.X >= 0 && at.Y >= 0 && at.X < window.X && at.Y < window.Y))
            return $"the centre of \"{node.Name}\" ({at.X:0}, {at.Y:0}) lies outside the window ({window.X:0}x{window.Y:0})";
        var hit = EventSystem.For(world)?.Raycast(at);
        if (hit == null || IsWithin(hit, node) || IsWithin(node, hit)) return null;
        return $"the centre of \"{node.Name}\" lies under \"{hit.Name}\", which would take the press";
    }

    private static bool IsWithin(Node inner, Node outer)
    {
        for (var n = inner; n != null; n = n.Parent)
            if (n == outer) return true;
        return false;
    }

    /// <summary>Why no shown node has that name: it is hidden, or there is none.</summary>
    private string NotShown(string name) =>
        world.FindIncludingHidden(name) != null ? $"\"{name}\" is hidden" : $"no node \"{name}\"";

    /// <summary>The first text under the K-th shown node of that name.</summary>
    private string? TextOf(string name, out string? error, int k = 1)
    {
        error = null;
        var all = world.FindAll(name);
        if (all.Count < k)
        {
            error = all.Count == 0 ? NotShown(name) : $"only {all.Count} shown node(s) \"{name}\", asked for number {k}";
            return null;
        }
        var node = all[k - 1];
        var text = node.GetComponentInChildren<ITextElement>();
        if (text == null) { error = $"\"{name}\" has no text"; return null; }
        return text.Text ?? "";
    }
}
