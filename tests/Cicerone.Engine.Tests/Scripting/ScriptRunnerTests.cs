/*
 * Runs tour scripts against a headless world and checks their effect on input, clock, screens, log
 * and output. ScriptRig joins a backend that accepts injected input, a World, a log in memory and
 * two writers; its Run parses a script and gives the runner a function that advances the world by
 * one frame. Small behaviours on nodes record the input, write to the log, quit or ask for
 * screens, so a test can tell what happened in which frame. Screens are registered on the rig
 * before they are loaded, because the rig is the world's screen source. Clock, log and writers
 * carry over when a rig runs several scripts.
 */
using System.Numerics;
using Cicerone.Engine.Scripting;

namespace Cicerone.Engine.Tests.Scripting;

/// <summary>A headless world driven by scripts, with screens built in code.</summary>
internal sealed class ScriptRig : IScreenSource
{
    /// <summary>
    /// Holds builders, not nodes: the function is called at each load, so a screen loaded twice
    /// gets whatever its builder makes anew.
    /// </summary>
    private readonly Dictionary<string, Func<IEnumerable<Node>>> screens = new();

    /// <param name="software">Draw through a <see cref="SoftwareRenderer"/> with frames opened by a hook, as the headless host does.</param>
    public ScriptRig(bool software = false)
    {
        Headless = new HeadlessBackend(540, 960);
        Software = software ? new SoftwareRenderer(Headless) : null;
        // The order matters here: the renderer wraps Headless, this backend takes both, and the
        // World takes this backend. Software is null in a plain rig, which is the case where a
        // screenshot ends in a warning.
        Backend = new InjectableBackend(Headless, Software);
        Log = new MemorySink();
        // The rig passes itself as screen source while still being constructed. That works because
        // field initialisers run before the constructor body, so the screens table already exists.
        World = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = Backend, Log = new DebugLog(Log), ScreenSource = this });
        if (software) World.AddHook(new FrameHook());
    }

    public SoftwareRenderer? Software { get; }

    /// <summary>Opens the frame first, draws what <see cref="Draw"/> says, closes it last.</summary>
    private sealed class FrameHook : IFrameHook
    {
        public int Order => 0;
        public void Draw(World world)
        {
            var r = world.Backend.Renderer;
            r.BeginFrame(Color.FromBytes(20, 40, 60));
            r.DrawQuad(null, new(10, 10), new(110, 10), new(110, 60), new(10, 60), new Rect(0, 0, 1, 1), Color.FromBytes(255, 0, 0));
            r.EndFrame();
        }
    }

    public HeadlessBackend Headless { get; }
    public InjectableBackend Backend { get; }
    public World World { get; }
    public MemorySink Log { get; }
    /// <summary>
    /// Out and Err are kept for the life of the rig, so the output of a second Run is added after
    /// that of the first.
    /// </summary>
    public StringWriter Out { get; } = new();
    public StringWriter Err { get; } = new();

    /// <summary>
    /// Returns the rig so that calls can be chained. A name registered again replaces the earlier
    /// builder.
    /// </summary>
    public ScriptRig Screen(string name, Func<IEnumerable<Node>> build) { screens[name] = build; return this; }

    /// <summary>
    /// Each call makes a new runner over the same world. The function advances one frame of 1/60 s
    /// and returns false once a quit has been requested, which is how the runner learns that the
    /// program has ended.
    /// </summary>
    public ScriptResult Run(string script) =>
        new ScriptRunner(World, () => { World.RunFrame(1f / 60f); return !World.QuitRequested; }, Backend.Injector, Log, Out, Err)
            .Run(ScriptParser.Parse(script));

    /// <summary>A UI root node with its centre at (x, y) in window pixels (y up).</summary>
    public Node Box(string name, float x, float y, float w = 100, float h = 50)
    {
        var n = World.CreateNode(name);
        n.Rect!.AnchoredPosition = new Vector2(x, y);
        n.Rect.SizeDelta = new Vector2(w, h);
        return n;
    }

    /// <summary>
    /// A name nobody registered gives null, while a registered screen without nodes gives an empty
    /// list. ToList runs the builder's sequence here, once, before the nodes are handed over.
    /// </summary>
    public IReadOnlyList<Node>? BuildScreen(string name, World world) =>
        screens.TryGetValue(name, out var build) ? build().ToList() : null;

    public Node? BuildTemplate(string name, World world) => null;
}

/// <summary>Records what the input looked like on every frame.</summary>
internal sealed class InputRecorder : Behaviour
{
    /// <summary>
    /// One entry is added per Update, so the distance between two indexes is a number of frames.
    /// The touches are copied into an array of their own for each entry.
    /// </summary>
    public readonly List<(bool down, bool up, bool held, Vector2 at, bool back, Touch[] touches)> Frames = new();

    protected internal override void Update()
    {
        var i = World.Input;
        Frames.Add((i.PointerWentDown, i.PointerWentUp, i.PointerHeld, i.PointerPosition, i.BackKeyDown, i.Touches.ToArray()));
    }
}

/// <summary>
/// The least a component needs for expect-text and print to find text on its node.
/// </summary>
internal sealed class Label : Component, ITextElement
{
    public string Text { get; set; } = "";
}

/// <summary>Goes to the "next" screen when the pointer is released over it.</summary>
internal sealed class NextButton : Behaviour
{
    protected internal override void Update()
    {
        // Reads the release straight from the world's input, without any UI events. It needs a
        // node that has a Rect.
        if (World.Input.PointerWentUp && Node.Rect!.WorldRect.Contains(World.Input.PointerPosition)) World.Screens.Load("next");
    }
}

internal sealed class TickLogger : Behaviour
{
    private int frames;
    /// <summary>
    /// Counts before writing, so the first frame logs "tick 1".
    /// </summary>
    protected internal override void Update() => World.Log.Write($"tick {++frames}");
}

internal sealed class QuitAfterFrames : Behaviour
{
    private int frames;
    /// <summary>
    /// The test for exactly 3 makes the third Update ask to quit, and no later one asks again.
    /// </summary>
    protected internal override void Update() { if (++frames == 3) World.Device.Quit(); }
}

public class ScriptRunnerTests
{
    private static InputRecorder Recorder(ScriptRig rig) => rig.World.CreateNode("Recorder").AddComponent<InputRecorder>();

    /// <summary>
    /// The hidden Item at (200, 700) is not counted, so number 2 is the one at (300, 600). The
    /// release comes in the frame straight after the press.
    /// </summary>
    [Fact]
    public void TapPressesAndReleasesAtTheCentreOfTheKthShownNode()
    {
        var rig = new ScriptRig();
        rig.Box("Item", 100, 800);
        rig.Box("Item", 200, 700).SetActive(false);
        rig.Box("Item", 300, 600);
        var rec = Recorder(rig);

        Assert.True(rig.Run("frames 1\ntap Item 2").Succeeded);

        var down = Assert.Single(rec.Frames, f => f.down);
        var up = Assert.Single(rec.Frames, f => f.up);
        Assert.Equal(new Vector2(300, 600), down.at);
        Assert.Equal(new Vector2(300, 600), up.at);
        Assert.Equal(rec.Frames.IndexOf(down) + 1, rec.Frames.IndexOf(up));
    }

    [Fact]
    public void PressHoldsOverTheLinesThatFollowUntilRelease()
    {
        var rig = new ScriptRig();
        rig.Box("Item", 300, 600);
        var rec = Recorder(rig);

        Assert.True(rig.Run("press Item\nframes 5\nrelease\nframes 1").Succeeded);

        var down = rec.Frames.FindIndex(f => f.down);
        var up = rec.Frames.FindIndex(f => f.up);
        // Six is the frame of the press plus the five that "frames 5" runs; the release can come
        // no sooner than the next one.
        Assert.True(up - down >= 6, $"held for {up - down} frames");
        Assert.Equal(new Vector2(300, 600), rec.Frames[up].at);
        Assert.Equal("line 1: nothing is pressed", new ScriptRig().Run("release").ToString());
    }

    /// <summary>
    /// Ball stands at (0, 0, 10) and its collider's centre is (2, 1, 0) from there, so the tap has
    /// to aim at the projection of (2, 1, 10) and not at the node's own position. Behind stands at
    /// z -10, at the camera's back, and has no point on the screen.
    /// </summary>
    [Theory]
    [InlineData("Ball", true)]
    [InlineData("Behind", false)]
    public void TapOnA3DNodePressesWhereTheMainCameraShowsItsCollider(string name, bool inView)
    {
        var rig = new ScriptRig();
        rig.World.CreateNode("Main Camera", ui: false).AddComponent<Camera>();
        var ball = rig.World.CreateNode("Ball", ui: false);
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.AddComponent<SphereCollider>().center = new Vector3(2, 1, 0);
        rig.World.CreateNode("Behind", ui: false).Transform.Position = new Vector3(0, 0, -10);
        var rec = Recorder(rig);

        var r = rig.Run("frames 1\ntap " + name);

        Assert.Equal(inView, r.Succeeded);
        // A node out of view gets no press, so there is no pointer position left to compare.
        if (!inView) { Assert.Equal("line 2: \"Behind\" is not in view", r.ToString()); return; }
        var expected = Camera.MainOf(rig.World)!.WorldToScreenPoint(new Vector3(2, 1, 10));
        var down = Assert.Single(rec.Frames, f => f.down);
        Assert.Equal(expected.X, down.at.X, 2);
        Assert.Equal(expected.Y, down.at.Y, 2);
    }

    [Theory]
    [InlineData("tap Missing", "line 2: no node \"Missing\"")]
    [InlineData("tap Hidden", "line 2: \"Hidden\" is hidden")]
    [InlineData("tap Item 3", "line 2: only 2 shown node(s) \"Item\", asked for number 3")]
    [InlineData("drag Missing 0 10", "line 2: no node \"Missing\"")]
    [InlineData("pinch Hidden 2", "line 2: \"Hidden\" is hidden")]
    [InlineData("tap Camera", "line 2: \"Camera\" is not a UI node")]
    [InlineData("tap Offscreen", "line 2: the centre of \"Offscreen\" (600, 100) lies outside the window (540x960)")]
    public void TapDragAndPinchFailOnNodesThatCannotBeTouched(string line, string failure)
    {
        var rig = new ScriptRig();
        rig.Box("Offscreen", 600, 100);
        rig.Box("Item", 100, 100);
        rig.Box("Item", 300, 100);
        rig.Box("Hidden", 100, 100).SetActive(false);
        rig.World.CreateNode("Camera", ui: false);
        // The script's third line would print this text if the runner went on after the failure,
        // so empty output shows that it stopped.
        rig.Box("Title", 0, 0).AddComponent<Label>().Text = "never printed";

        var r = rig.Run("frames 1\n" + line + "\nprint Title");

        Assert.False(r.Succeeded);
        Assert.Equal(2, r.Line);
        Assert.Equal(failure, r.ToString());
        Assert.Equal(failure, rig.Err.ToString().Trim());
        Assert.Equal("", rig.Out.ToString()); // stopped at the first failure
    }

    [Fact]
    public void DragMovesTheHeldPointerByTheDistanceWithYUpward()
    {
        var rig = new ScriptRig();
        rig.Box("List", 270, 480);
        var rec = Recorder(rig);

        Assert.True(rig.Run("drag List 30 -200").Succeeded);

        var start = rec.Frames.FindIndex(f => f.down);
        var end = rec.Frames.FindIndex(f => f.up);
        Assert.Equal(new Vector2(270, 480), rec.Frames[start].at);
        // The distance is added to the node's centre: 270 + 30 is 300 and 480 - 200 is 280, so a
        // negative second number drags downward.
        Assert.Equal(new Vector2(300, 280), rec.Frames[end].at);
        // The pointer is down in GestureFrames + 1 frames, the one of the press included, and the
        // release falls in the frame after them.
        Assert.Equal(ScriptRunner.GestureFrames + 1, end - start);
        Assert.All(rec.Frames.Skip(start).Take(end - start), f => Assert.True(f.held));
        // Moves in even steps, never backwards.
        var ys = rec.Frames.Skip(start).Take(end - start + 1).Select(f => f.at.Y).ToList();
        Assert.Equal(ys.OrderByDescending(y => y), ys);
    }

    /// <summary>
    /// The node measures 400 by 300, so the touches start half of 300, that is 150, apart. A factor
    /// of 2 ends at 300 and 0.5 at 75, with the midpoint resting on the node's centre throughout.
    /// </summary>
    [Theory]
    [InlineData(2.0f)]
    [InlineData(0.5f)]
    public void PinchMovesTwoTouchesApartOrTogetherByTheFactor(float factor)
    {
        var rig = new ScriptRig();
        rig.Box("Map", 270, 480, 400, 300);
        var rec = Recorder(rig);

        // The invariant culture keeps the point in "0.5"; under a culture with a decimal comma the
        // script would hold "0,5". The extra frame at the end lets the recorder see the touches
        // gone.
        Assert.True(rig.Run($"pinch Map {factor.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nframes 1").Succeeded);

        var gesture = rec.Frames.Where(f => f.touches.Length == 2).ToList();
        // The two frames beyond GestureFrames are the one where both touches begin and the one
        // where both end.
        Assert.Equal(ScriptRunner.GestureFrames + 2, gesture.Count);
        Assert.All(gesture[0].touches, t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.All(gesture[^1].touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        Assert.All(gesture, f => Assert.Equal(new Vector2(270, 480), (f.touches[0].position + f.touches[1].position) / 2));
        // A pinch is made of touches alone and must not look like a held pointer, or it would drag
        // as well.
        Assert.All(gesture, f => Assert.False(f.held));
        float Distance(Touch[] t) => Vector2.Distance(t[0].position, t[1].position);
        Assert.Equal(factor, Distance(gesture[^1].touches) / Distance(gesture[0].touches), 3);
        Assert.Equal(150f, Distance(gesture[0].touches), 3); // half the smaller side
        Assert.Empty(rec.Frames[^1].touches);
    }

    [Fact]
    public void BackIsDownForExactlyOneFrame()
    {
        var rig = new ScriptRig();
        var rec = Recorder(rig);

        Assert.True(rig.Run("frames 2\nback\nframes 2").Succeeded);

        // The back frame, one frame for what it set off, then the two frames asked for.
        Assert.Equal(new[] { false, false, true, false, false, false }, rec.Frames.Select(f => f.back));
    }

    [Fact]
    public void FramesAndWaitAdvanceTheWorldClock()
    {
        var rig = new ScriptRig();

        Assert.True(rig.Run("frames 5").Succeeded);
        Assert.Equal(5, rig.World.Clock.FrameCount);

        var before = rig.World.Clock.Time;
        Assert.True(rig.Run("wait 1").Succeeded);
        // A frame lasts 1/60 s, so one second takes 60 frames and the count goes from 5 to 65. The
        // range forgives rounding in the sum below one second and up to one frame beyond it.
        Assert.InRange(rig.World.Clock.Time - before, 1.0 - 1e-5, 1.0 + 1.0 / 60);
        Assert.Equal(65, rig.World.Clock.FrameCount);
    }

    /// <summary>
    /// Four commands give four frames, "frames 0" and the checks included. No screen is loaded, so
    /// no start frame is added to the count.
    /// </summary>
    [Fact]
    public void EveryCommandRunsAtLeastOneFrame()
    {
        var rig = new ScriptRig();
        rig.Box("A", 10, 10);

        Assert.True(rig.Run("expect-shown A\nexpect-hidden B\nframes 0\nexpect-hidden C").Succeeded);

        Assert.Equal(4, rig.World.Clock.FrameCount);
    }

    /// <summary>
    /// The button asks for the next screen on the release, and the line after the tap must already
    /// find the new screen, with the old button gone.
    /// </summary>
    [Fact]
    public void AScreenSwitchFromATapIsSeenByTheNextLine()
    {
        var rig = new ScriptRig()
            .Screen("main", () => { var b = new Node("Next"); b.Rect!.AnchoredPosition = new Vector2(100, 100); b.AddComponent<NextButton>(); return new[] { b }; })
            .Screen("next", () => new[] { new Node("Page") });
        rig.World.Screens.LoadNow("main");

        var r = rig.Run("expect-screen main\ntap Next\nexpect-screen next\nexpect-shown Page\nexpect-hidden Next");

        Assert.True(r.Succeeded, r.ToString());
    }

    [Fact]
    public void ExpectScreenNamesTheScreenOnShow()
    {
        var rig = new ScriptRig().Screen("main", () => Array.Empty<Node>());
        rig.World.Screens.LoadNow("main");

        var r = rig.Run("expect-screen gallery");

        Assert.Equal("line 1: screen is \"main\", expected \"gallery\"", r.ToString());
    }

    /// <summary>
    /// Inside is active itself but sits under a hidden parent, so it counts as hidden. A missing
    /// node fails expect-shown yet satisfies expect-hidden. One shown node among several of the
    /// same name is enough to make the name shown, as Twice proves.
    /// </summary>
    [Theory]
    [InlineData("expect-shown Open", null)]
    [InlineData("expect-shown Closed", "\"Closed\" is hidden, expected shown")]
    [InlineData("expect-shown Inside", "\"Inside\" is hidden, expected shown")]
    [InlineData("expect-shown Nowhere", "no node \"Nowhere\"")]
    [InlineData("expect-hidden Closed", null)]
    [InlineData("expect-hidden Inside", null)]
    [InlineData("expect-hidden Nowhere", null)]
    [InlineData("expect-hidden Open", "\"Open\" is shown, expected hidden")]
    [InlineData("expect-hidden Twice", "\"Twice\" is shown, expected hidden")]
    public void ExpectShownAndHidden(string line, string? failure)
    {
        var rig = new ScriptRig();
        rig.Box("Open", 0, 0);
        var closed = rig.Box("Closed", 0, 0);
        closed.AddChild(new Node("Inside"));
        closed.SetActive(false);
        rig.Box("Twice", 0, 0).SetActive(false);
        rig.Box("Twice", 0, 0);

        var r = rig.Run(line);

        // Failure is null on success and carries the bare message; the "line N:" in front comes
        // from ToString.
        Assert.Equal(failure, r.Failure);
    }

    /// <summary>
    /// The text may sit on a node further down: Card has none of its own and answers with its
    /// child's. The comparison is case-sensitive. Gone does have text, but a hidden node is refused
    /// before its text matters.
    /// </summary>
    [Theory]
    [InlineData("expect-text Card \"Old Town\"", null)]
    [InlineData("expect-text Card \"Old town\"", "text of \"Card\" is \"Old Town\", expected \"Old town\"")]
    [InlineData("expect-text Caption \"shown caption\"", null)]
    [InlineData("expect-text Bare x", "\"Bare\" has no text")]
    [InlineData("expect-text Gone x", "\"Gone\" is hidden")]
    [InlineData("expect-text Nowhere x", "no node \"Nowhere\"")]
    public void ExpectTextReadsTheFirstShownTextUnderTheNode(string line, string? failure)
    {
        var rig = new ScriptRig();
        var card = rig.Box("Card", 0, 0);
        var title = new Node("Title");
        card.AddChild(title);
        title.AddComponent<Label>().Text = "Old Town";
        var caption = rig.Box("Caption", 0, 0);
        var hiddenText = new Node("Hidden text");
        caption.AddChild(hiddenText);
        hiddenText.AddComponent<Label>().Text = "hidden caption";
        // This child comes first but is hidden, so the search has to pass over it and reach the
        // shown caption.
        hiddenText.SetActive(false);
        var shownText = new Node("Shown text");
        caption.AddChild(shownText);
        shownText.AddComponent<Label>().Text = "shown caption";
        rig.Box("Bare", 0, 0);
        var gone = rig.Box("Gone", 0, 0);
        gone.AddComponent<Label>().Text = "x";
        gone.SetActive(false);

        Assert.Equal(failure, rig.Run(line).Failure);
    }

    [Fact]
    public void PrintWritesTheTextOnItsOwnLine()
    {
        var rig = new ScriptRig();
        rig.Box("Title", 0, 0).AddComponent<Label>().Text = "Тврђава — القلعة";
        rig.Box("Count", 0, 0).AddComponent<Label>().Text = "3";

        Assert.True(rig.Run("print Title\nprint Count").Succeeded);

        // The writer ends lines in the platform's own way, so line endings are made equal before
        // comparing. The non-Latin text must come through unchanged.
        Assert.Equal("Тврђава — القلعة\n3\n", rig.Out.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void ExpectLogSeesLinesFromBeforeTheScriptAndFromItsFrames()
    {
        var rig = new ScriptRig();
        rig.World.Log.Write("Loaded guide demo");
        rig.World.CreateNode("L").AddComponent<TickLogger>();

        // The first line runs a frame and "frames 2" runs two more, so "tick 3" is in the log by
        // the time the last line looks.
        Assert.True(rig.Run("expect-log \"guide demo\"\nframes 2\nexpect-log \"tick 3\"").Succeeded);
        Assert.Equal("line 1: no log line contains \"Saved\"", new ScriptRig().Run("expect-log Saved").ToString());
    }

    [Fact]
    public void ExpectNoLogFailsOnTheFirstLineThatContainsTheTextFromBeforeOrDuringTheScript()
    {
        var rig = new ScriptRig();
        rig.World.Log.Write("Loaded guide demo");
        rig.World.CreateNode("L").AddComponent<TickLogger>();

        // These two lines run one frame each, which brings the log to "tick 2", so "tick 3" is
        // still absent.
        Assert.True(rig.Run("expect-no-log Saved\nexpect-no-log \"tick 3\"").Succeeded);
        // Runs on the same rig as the line before, so its frame is the third and writes "tick 3".
        // The next script then finds that line, and the message quotes it in full.
        Assert.Equal("line 1: a log line contains \"guide\": Loaded guide demo", rig.Run("expect-no-log guide").ToString());
        Assert.Equal("line 2: a log line contains \"tick 3\": tick 3", rig.Run("frames 2\nexpect-no-log \"tick 3\"").ToString());
    }

    /// <summary>
    /// The two lines after quit would leave a trace if they ran: one prints, the other expects a
    /// screen that is not there. Empty output and success show that neither did.
    /// </summary>
    [Fact]
    public void QuitEndsTheScriptSuccessfullyAndLaterLinesDoNotRun()
    {
        var rig = new ScriptRig();
        rig.Box("Title", 0, 0).AddComponent<Label>().Text = "t";

        var r = rig.Run("frames 1\nquit\nprint Title\nexpect-screen nowhere");

        Assert.True(r.Succeeded);
        Assert.True(rig.World.QuitRequested);
        Assert.Equal("", rig.Out.ToString());
    }

    /// <summary>
    /// The program quits in its third frame, which cuts "frames 10" short without failing it. The
    /// failure belongs to the next line, which has no running program left to look at.
    /// </summary>
    [Fact]
    public void LinesAfterTheProgramEndedByItselfFail()
    {
        var rig = new ScriptRig();
        rig.World.CreateNode("Q").AddComponent<QuitAfterFrames>();

        var r = rig.Run("frames 10\nexpect-log Quit");

        Assert.Equal("line 2: the program has already ended", r.ToString());
        Assert.Equal(3, rig.World.Clock.FrameCount);
    }

    /// <summary>
    /// The script goes on and succeeds; the warning, with its line number and the file's path, goes
    /// to Err.
    /// </summary>
    [Fact]
    public void ScreenshotOnARendererThatCannotIsAWarningNotAFailure()
    {
        var rig = new ScriptRig();
        var file = Path.Combine(Path.GetTempPath(), "cicerone-test-" + Guid.NewGuid() + ".png");

        var r = rig.Run("screenshot " + file + "\nframes 1");

        Assert.True(r.Succeeded);
        Assert.Equal($"line 1: warning: screenshot not available headless ({file})", rig.Err.ToString().Trim());
    }

    [Fact]
    public void ScreenshotWithTheSoftwareRendererSavesTheWholeNextFrame()
    {
        var rig = new ScriptRig(software: true);
        var file = Path.Combine(Path.GetTempPath(), "cicerone-test-" + Guid.NewGuid() + ".png");
        try
        {
            var r = rig.Run("screenshot " + file);

            Assert.True(r.Succeeded, r.ToString());
            Assert.Equal("", rig.Err.ToString());
            var png = File.ReadAllBytes(file);
            // These are the first four bytes of the PNG signature: 137 and then the letters PNG.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
            Assert.Equal(1, rig.World.Clock.FrameCount); // the frame the screenshot waited for
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void InjectedInputGivesWayToTheDeviceWhenTheQueueIsEmpty()
    {
        var rig = new ScriptRig();
        rig.Box("Button", 100, 100);
        var rec = Recorder(rig);
        // This is what the device itself reports. The tap's injected input takes its place while
        // it lasts, and the last frame must show (5, 5) again.
        rig.Headless.Enqueue(new RawInput { PointerPosition = new Vector2(5, 5) });

        Assert.True(rig.Run("tap Button\nframes 1").Succeeded);

        Assert.Contains(rec.Frames, f => f.down && f.at == new Vector2(100, 100));
        Assert.Equal(new Vector2(5, 5), rec.Frames[^1].at);
    }

    /// <summary>Stands in for the layout pass: places "Button" where the layout would, and clears the flag.</summary>
    private sealed class FakeLayout : IFrameHook
    {
        public int Order => 0;
        public void Layout(World world)
        {
            // Acts only while the flag is set. With no node named Button the assignment is
            // skipped, but the flag is cleared all the same.
            if (!world.LayoutDirty) return;
            world.FindIncludingHidden("Button")?.Rect!.AnchoredPosition = new Vector2(200, 300);
            world.LayoutDirty = false;
        }
    }

    [Fact]
    public void ATapOnAScreenNotYetLaidOutAimsWhereTheLayoutPutsTheNode()
    {
        var rig = new ScriptRig().Screen("main", () => new[] { new Node("Button") });
        rig.World.AddHook(new FakeLayout());
        rig.World.Screens.LoadNow("main");
        var rec = Recorder(rig);
        // Set after the load, so the node is certain to be waiting for layout when the script
        // starts. A tap that took its aim before the hook ran would miss (200, 300).
        rig.World.LayoutDirty = true;

        Assert.True(rig.Run("tap Button").Succeeded);

        Assert.Equal(new Vector2(200, 300), Assert.Single(rec.Frames, f => f.down).at);
    }

    [Theory]
    [InlineData("Covered", false)] // a toast over it would take the press
    [InlineData("Label", true)]    // the press goes to the button it belongs to
    [InlineData("Button", true)]   // or to the button's own icon
    public void ATapFailsWhenAnotherNodeWouldTakeThePress(string name, bool passes)
    {
        var rig = new ScriptRig();
        UiSetup.Install(rig.World);
        var canvas = rig.World.CreateNode("Canvas");
        // The reference size equals the window's 540 by 960, so one canvas unit is one pixel and
        // the numbers below can be read as window positions.
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(540, 960);
        Node Child(Node parent, string n, Vector2 centre, bool target)
        {
            var c = new Node(n);
            c.SetParent(parent, worldPositionStays: false);
            // Both anchors go to the parent's lower left corner, so a centre is measured from
            // there. The Label at (20, 20) in a button that spans 250 to 350 by 450 to 550 lands
            // at (270, 470).
            c.Rect!.AnchorMin = c.Rect.AnchorMax = Vector2.Zero;
            c.Rect.AnchoredPosition = centre;
            c.Rect.SizeDelta = new Vector2(100, 100);
            c.AddComponent(new Image { raycastTarget = target });
            return c;
        }
        Child(canvas, "Covered", new Vector2(100, 100), target: true);
        // Toast spans x 70 to 170 and so lies over Covered's centre at 100. It is added later and
        // drawn on top, so it would take the press.
        Child(canvas, "Toast", new Vector2(120, 100), target: true);
        var button = Child(canvas, "Button", new Vector2(300, 500), target: true);
        // Not a raycast target, so a press at its centre falls through to the button that holds
        // it.
        Child(button, "Label", new Vector2(20, 20), target: false);
        // Its centre is at (335, 535) in the window and it spans 285 to 385 by 485 to 585, which
        // covers the button's centre (300, 500). A child taking the press counts as the button
        // taking it.
        Child(button, "Icon", new Vector2(85, 85), target: true);

        var r = rig.Run($"frames 1\ntap {name}");

        Assert.Equal(passes, r.Succeeded);
        if (!passes) Assert.Equal("line 2: the centre of \"Covered\" lies under \"Toast\", which would take the press", r.ToString());
    }
}

/// <summary>Hides the node named "Toast" in its Start, as a page's loader does.</summary>
internal sealed class HideToastOnStart : Behaviour
{
    /// <summary>
    /// Looks among hidden nodes too, and does nothing when there is no Toast.
    /// </summary>
    protected internal override void Start() => World.FindIncludingHidden("Toast")?.SetActive(false);
}

/// <summary>Asks for the "next" screen in its Start.</summary>
internal sealed class GoNextOnStart : Behaviour
{
    protected internal override void Start() => World.Screens.Load("next");
}

public class ScriptStartTests
{
    /// <summary>
    /// Makes a node outside any world, as a screen builder must return; the world takes it in when
    /// the screen loads.
    /// </summary>
    private static Node With<T>(string name) where T : Component, new()
    {
        var n = new Node(name);
        n.AddComponent<T>();
        return n;
    }

    [Fact]
    public void TheFirstLineSeesTheFirstScreenStarted()
    {
        var rig = new ScriptRig().Screen("main", () => new[] { new Node("Toast"), With<HideToastOnStart>("Loader") });
        rig.World.Screens.LoadNow("main");

        Assert.True(rig.Run("expect-hidden Toast").Succeeded, rig.Err.ToString());
        Assert.Equal(2, rig.World.Clock.FrameCount); // the start frame, then the line's own
    }

    /// <summary>
    /// Main's start asks for next, and the Toast there is hidden by the start of next's own loader.
    /// The runner therefore has to follow the switch and let the second screen start before the
    /// first line looks.
    /// </summary>
    [Fact]
    public void AFirstScreenThatAsksForAnotherAtItsStartIsFollowedToIt()
    {
        var rig = new ScriptRig()
            .Screen("main", () => new[] { With<GoNextOnStart>("Loader") })
            .Screen("next", () => new[] { new Node("Toast"), With<HideToastOnStart>("Loader") });
        rig.World.Screens.LoadNow("main");

        Assert.True(rig.Run("expect-screen next\nexpect-hidden Toast").Succeeded, rig.Err.ToString());
    }

    /// <summary>
    /// Every build of next brings a new loader whose Start asks for next again, so the screens
    /// never settle. The runner gives up waiting after StartFrames frames and runs the line, whose
    /// own frame is the one added.
    /// </summary>
    [Fact]
    public void AScreenThatKeepsAskingForScreensDoesNotHoldTheScriptBackForEver()
    {
        var rig = new ScriptRig().Screen("main", () => new[] { With<GoNextOnStart>("Loader") }).Screen("next", () => new[] { With<GoNextOnStart>("Loader") });
        rig.World.Screens.LoadNow("main");

        Assert.True(rig.Run("expect-screen next").Succeeded);
        Assert.Equal(ScriptRunner.StartFrames + 1, rig.World.Clock.FrameCount);
    }
}

/// <summary>A tour lets work handed to other threads finish before it looks, however busy the machine.</summary>
public class ScriptSettleTests
{
    /// <summary>Starts a slow piece of work on its first frame that logs and shows its result when handed back.</summary>
    private sealed class SlowWork : Behaviour
    {
        public int Millis;
        protected internal override void Start()
        {
            // Needs a Label on the same node. It is looked up here, on the world's thread, so the
            // slow function touches no node and the hand-back has the label at hand.
            var label = Node.GetComponent<Label>()!;
            World.HandBack.Run("a slow answer", () => { Thread.Sleep(Millis); return "answered"; }, text =>
            {
                label.Text = text;
                World.Log.Write("Route drawn");
            });
        }
    }

    private static ScriptRig Rig(int millis)
    {
        var rig = new ScriptRig();
        var n = rig.Box("Answer", 100, 100);
        // The Label goes on before SlowWork, whose Start looks for it, and Millis is set before
        // the component joins the node.
        n.AddComponent(new Label { Text = "waiting" });
        n.AddComponent(new SlowWork { Millis = millis });
        return rig;
    }

    /// <summary>
    /// The work sleeps for 400 ms of real time, far longer than a few headless frames take, so a
    /// check passes only if the runner waits for the hand-back.
    /// </summary>
    [Theory]
    [InlineData("frames 1\nexpect-log \"Route drawn\"")]
    [InlineData("frames 1\nexpect-text Answer answered")]
    [InlineData("frames 1\nprint Answer")]
    [InlineData("frames 1\nwait 0\nexpect-log \"Route drawn\"")]
    public void ACheckSeesWorkBegunBeforeItFinishedWhateverItTookInRealTime(string script)
    {
        var rig = Rig(millis: 400);
        var clockBefore = rig.World.Clock.Time;
        var result = rig.Run(script);
        Assert.True(result.Succeeded, result.ToString() + rig.Err);
        // Waiting is done in real time: the tour's own clock moved only by the frames it ran.
        Assert.InRange(rig.World.Clock.Time - clockBefore, 0, 0.2);
    }

    /// <summary>
    /// The number picks among shown nodes of the same name, and without one the first is taken, so
    /// the output reads "two" and then "one". Asking for a third fails and says how many there are.
    /// </summary>
    [Fact]
    public void PrintTakesTheKthNodeOfAName()
    {
        var rig = new ScriptRig();
        rig.Box("Row", 100, 800).AddComponent(new Label { Text = "one" });
        rig.Box("Row", 100, 700).AddComponent(new Label { Text = "two" });
        Assert.True(rig.Run("print Row 2\nprint Row").Succeeded);
        Assert.Equal("two\none\n", rig.Out.ToString().Replace("\r", ""));
        var tooFew = rig.Run("print Row 3");
        Assert.False(tooFew.Succeeded);
        Assert.Contains("only 2 shown node(s) \"Row\", asked for number 3", tooFew.Failure);
    }

    [Fact]
    public void WorkThatNeverEndsFailsTheLineAfterTheBoundNamingIt()
    {
        var rig = new ScriptRig();
        // Marks work as running without ever finishing it during the script; the using declaration
        // ends it when the test leaves. The name given here is what the failure quotes.
        using var stuck = rig.World.HandBack.Begin("a film opening");
        var result = rig.Run("frames 1\nexpect-screen x");
        Assert.False(result.Succeeded);
        Assert.Equal(1, result.Line);
        Assert.Equal("work still running after 10 s: a film opening", result.Failure);
    }
}
