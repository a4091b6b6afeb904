/*
 * Pins the order and the frame in which behaviours and their routines are called. Recorder and
 * Waiter write each call with the clock's frame count, and the tests compare those notes with the
 * expected list. Calls made before the first Step carry frame 0, and the first Step is frame 1.
 * Awake and OnEnable run at once on an active node, Start waits for the next frame, and a
 * destroyed node goes at the end of a frame. Failing behaviours and waiting routines are checked
 * through the same frame loop.
 */
namespace Cicerone.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call, with the frame it came in, to a shared list.</summary>
    private class Recorder : Behaviour
    {
        /// <summary>
        /// Serves AddComponent&lt;Recorder&gt;(), with a list of its own and no prefix. The other
        /// constructor lets several recorders share a list, so that the order between behaviours
        /// can be checked.
        /// </summary>
        public Recorder() : this(new List<string>(), "") { }
        public Recorder(List<string> calls, string who) { Calls = calls; Who = who; }
        public List<string> Calls;
        public string Who;
        public Action<Recorder>? OnUpdate;
        /// <summary>
        /// Prefix, call and frame make one entry: "K." and "Start" in frame 1 give "K.Start@1".
        /// </summary>
        private void Note(string what) => Calls.Add($"{Who}{what}@{World.Clock.FrameCount}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        /// <summary>
        /// The note comes before the callback, so whatever the callback causes is listed after this
        /// Update.
        /// </summary>
        protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    // A fault a guide's files can cause (a bad value reaching a behaviour) is one log line: the kind,
    // the message with its control characters escaped and the method that threw, never the stack.
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("routine")]
    public void AFailingBehaviourIsOneLogLineWithNoStack(string where)
    {
        using var f = new WorldFixture();
        var node = f.World.CreateNode("n\u001b[2J");
        var r = node.AddComponent<Thrower>();
        // Setting this after AddComponent is early enough, because Start does not run before the
        // first Step.
        r.Where = where;
        // Three frames cover each case: Start and Update throw in frame 1, the routine in frame 2
        // after its one-frame wait. The remaining time shows that no second line follows.
        f.Step(0.1f, frames: 3);
        var line = Assert.Single(f.Sink.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        // The log must hold a backslash and an n in place of the line break. The text is checked
        // up to the class name, since the throwing method differs from case to case.
        Assert.Contains("InvalidOperationException: bad\\nvalue (in Thrower.", line);
        Assert.Contains("\"n\\u001B[2J\"", line);
    }

    private sealed class Thrower : Behaviour
    {
        public string Where = "";
        private bool thrown;
        /// <summary>
        /// The flag is set before the throw, as nothing after it would run. Later calls return
        /// quietly, so a single log line stands for a single fault.
        /// </summary>
        private void Throw() { if (thrown) return; thrown = true; throw new InvalidOperationException("bad\nvalue"); }
        protected internal override void Start()
        {
            if (Where == "Start") Throw();
            if (Where == "routine") StartRoutine(Run());
        }
        protected internal override void Update() { if (Where == "Update") Throw(); }
        /// <summary>
        /// Yielding first moves the throw out of Start and into a resumed step, which the routine
        /// runner has to catch.
        /// </summary>
        private IEnumerator<Wait> Run() { yield return Wait.NextFrame; Throw(); }
    }

    // Thousands of behaviours end with their screen, some before they started; the lists they leave
    // are swept in one pass, and what remains still starts, ticks and ends as before.
    [Fact]
    public void ManyBehavioursEndedAtOnceLeaveTheOthersTicking()
    {
        using var f = new WorldFixture();
        var calls = new List<string>();
        f.World.CreateNode("keep").AddComponent(new Recorder(calls, "keep:"));
        List<Recorder> Many(string name)
        {
            var parent = f.World.CreateNode(name);
            var made = new List<Recorder>();
            for (var i = 0; i < 5000; i++)
            {
                // Each recorder has a list of its own, so the calls of one behaviour can be
                // checked without the other 4999.
                var r = new Recorder(new List<string>(), "");
                parent.AddChild(new Node("c")).AddComponent(r);
                made.Add(r);
            }
            return made;
        }
        var unstarted = Many("unstarted");
        // DestroyNow acts at once, still in frame 0, so these behaviours get OnDisable and
        // OnDestroy without ever having started.
        f.World.Find("unstarted")!.DestroyNow(); // as a screen ends before its first frame
        var started = Many("started");
        f.Step(0.1f);
        f.World.Find("started")!.Destroy();
        f.Step(0.1f);
        // Added after two frames, once both crowds are gone, this one shows that the start list
        // still works: it must start in frame 3.
        f.World.CreateNode("late").AddComponent(new Recorder(calls, "late:"));
        f.Step(0.1f);

        Assert.All(unstarted, r => Assert.Equal(new[] { "Awake@0", "OnEnable@0", "OnDisable@0", "OnDestroy@0" }, r.Calls));
        Assert.All(started, r => Assert.Equal("OnDestroy@2", r.Calls[^1]));
        Assert.All(started, r => Assert.DoesNotContain("Update@3", r.Calls));
        Assert.Contains("keep:Update@3", calls);
        Assert.Contains("late:Start@3", calls);
        // No start may be left waiting, neither from the 5000 that ended before their first frame
        // nor from the late one.
        Assert.False(f.World.StartsPending);
    }

    [Fact]
    public void CallsComeInLifecycleOrder()
    {
        using var f = new WorldFixture();
        var node = f.World.CreateNode("n");
        var r = node.AddComponent<Recorder>();
        f.Step(0.1f);
        node.SetActive(false);
        f.Step(0.1f);
        node.Destroy();
        f.Step(0.1f);

        // Hiding the node calls OnDisable at once, still under frame 1, and frame 2 passes with no
        // call. The end in frame 3 brings OnDestroy alone, because the behaviour was already
        // disabled.
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1", "OnDisable@1", "OnDestroy@3" }, r.Calls);
    }

    [Fact]
    public void BehaviourOnAHiddenNodeWakesWhenFirstShown()
    {
        using var f = new WorldFixture();
        var node = f.World.CreateNode("n");
        node.SetActive(false);
        var r = node.AddComponent<Recorder>();
        f.Step(0.1f);
        // On a hidden node even Awake is held back. Showing it after frame 1 runs Awake and
        // OnEnable straight away, and Start follows in frame 2.
        Assert.Empty(r.Calls);
        node.SetActive(true);
        f.Step(0.1f);
        Assert.Equal(new[] { "Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2" }, r.Calls);
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var f = new WorldFixture();
        var calls = new List<string>();
        var spawner = (Recorder)f.World.CreateNode("spawner").AddComponent(new Recorder(calls, "A."));
        spawner.OnUpdate = self =>
        {
            // Without this guard a new B would be added in each frame.
            if (self.World.Clock.FrameCount != 1) return;
            self.Node.AddComponent(new Recorder(calls, "B."));
        };
        f.Step(0.1f, frames: 2);

        // B wakes inside A's Update but gets no LateUpdate in frame 1, as it has not started. In
        // frame 2 its Start comes before A's Update: pending starts run ahead of the updates.
        Assert.Equal(new[]
        {
            "A.Awake@0", "A.OnEnable@0",
            "A.Start@1", "A.Update@1", "B.Awake@1", "B.OnEnable@1", "A.LateUpdate@1",
            "B.Start@2", "A.Update@2", "B.Update@2", "A.LateUpdate@2", "B.LateUpdate@2",
        }, calls);
    }

    [Fact]
    public void NodeDestroyedDuringUpdateGoesAtTheEndOfTheFrame()
    {
        using var f = new WorldFixture();
        var calls = new List<string>();
        var victimNode = f.World.CreateNode("victim");
        var killer = (Recorder)f.World.CreateNode("killer").AddComponent(new Recorder(calls, "K."));
        // The killer's recorder is added first although the victim's node is older, so K comes
        // before V in each phase: calls follow the order in which behaviours were added.
        victimNode.AddComponent(new Recorder(calls, "V."));
        var aliveWhenDrawn = new List<bool>();
        f.World.AddHook(new DrawProbe(() => aliveWhenDrawn.Add(victimNode.IsAlive)));
        killer.OnUpdate = self => { if (self.World.Clock.FrameCount == 1) victimNode.Destroy(); };

        f.Step(0.1f, frames: 2);

        // The victim still gets its Update and LateUpdate in frame 1, after Destroy was called on
        // it, and ends only then.
        Assert.Equal(new[]
        {
            "K.Awake@0", "K.OnEnable@0", "V.Awake@0", "V.OnEnable@0",
            "K.Start@1", "V.Start@1", "K.Update@1", "V.Update@1", "K.LateUpdate@1", "V.LateUpdate@1",
            "V.OnDisable@1", "V.OnDestroy@1",
            "K.Update@2", "K.LateUpdate@2",
        }, calls);
        // Drawing in frame 1 still finds the node alive, so nodes are removed after the draw and a
        // frame never loses one halfway.
        Assert.Equal(new[] { true, false }, aliveWhenDrawn);
        Assert.False(victimNode.Exists());
        Assert.Null(f.World.Find("victim"));
    }

    private sealed class DrawProbe(Action onDraw) : IFrameHook
    {
        public int Order => 0;
        public void Draw(World world) => onDraw();
    }

    // ---------- routines ----------

    private sealed class Waiter : Behaviour
    {
        public Func<Waiter, IEnumerator<Wait>>? Body;
        public List<string> Calls = new();
        public Routine? Running;
        /// <summary>
        /// Body is set between AddComponent and the first Step. The routine is kept in Running so
        /// that a test can ask about it after its behaviour has ended.
        /// </summary>
        protected internal override void Start() { if (Body != null) Running = StartRoutine(Body(this)); }
        protected internal override void Update() => Calls.Add($"Update@{World.Clock.FrameCount}");
        protected internal override void LateUpdate() => Calls.Add($"LateUpdate@{World.Clock.FrameCount}");
        public void Mark(string what) => Calls.Add($"{what}@{World.Clock.FrameCount}");
    }

    [Theory]
    [InlineData(0.5f, 3.0)]
    [InlineData(0.4f, 3.0)]
    [InlineData(1f / 3f, 3.0)]
    [InlineData(0.25f, 0.1)]
    [InlineData(1f / 60f, 3.0)]
    public void SecondsWaitResumesOnTheFirstFrameAtOrAfterTheTime(float dt, double seconds)
    {
        using var f = new WorldFixture();
        // A routine that never resumes leaves -1 here, which fails the first assertion below.
        double started = -1, resumed = -1;
        var w = f.World.CreateNode("w").AddComponent<Waiter>();
        w.Body = self => Body();
        IEnumerator<Wait> Body()
        {
            started = f.World.Clock.Time;
            yield return Wait.Seconds(seconds);
            resumed = f.World.Clock.Time;
        }

        // Runs about a second past the wait, plus two frames: steps of 0.5 and a wait of 3 give 8
        // + 2 = 10 frames.
        var frames = (int)Math.Ceiling((seconds + 1) / dt) + 2;
        f.Step(dt, frames);

        // Together the two checks allow just one frame. With steps of 0.4 and a wait of 3, the
        // frame at 2.8 is too early and the one at 3.2 is right. The small tolerance absorbs
        // rounding in the summed time.
        Assert.True(resumed - started >= seconds - 1e-9, $"resumed after {resumed - started} s");
        Assert.True(resumed - dt < started + seconds - 1e-9, $"a frame at {resumed - dt} was already late enough");
    }

    [Fact]
    public void NextFrameWaitResumesAfterTheNextUpdateAndBeforeItsLateUpdate()
    {
        using var f = new WorldFixture();
        var w = f.World.CreateNode("w").AddComponent<Waiter>();
        w.Body = self => Body(self);
        static IEnumerator<Wait> Body(Waiter self)
        {
            self.Mark("first");
            yield return Wait.NextFrame;
            self.Mark("second");
            yield return Wait.NextFrame;
            self.Mark("third");
        }
        f.Step(0.1f, 3);
        // StartRoutine runs the body up to its first yield at once, inside Start, which is why
        // "first" stands before Update in frame 1. Later steps run between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "first@1", "Update@1", "LateUpdate@1",
            "Update@2", "second@2", "LateUpdate@2",
            "Update@3", "third@3", "LateUpdate@3",
        }, w.Calls);
    }

    [Fact]
    public void UntilWaitResumesInTheFrameItsConditionHolds()
    {
        using var f = new WorldFixture();
        var flag = false;
        var w = f.World.CreateNode("w").AddComponent<Waiter>();
        w.Body = self => Body(self);
        IEnumerator<Wait> Body(Waiter self)
        {
            yield return Wait.Until(() => flag);
            self.Mark("done");
        }
        f.Step(0.1f, 3);
        Assert.DoesNotContain(w.Calls, l => l.StartsWith("done"));
        // The flag changes between frames 3 and 4, so frame 4 is the first that can see it.
        flag = true;
        f.Step(0.1f);
        Assert.Contains("done@4", w.Calls);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("hide")]
    [InlineData("disable")]
    [InlineData("remove")]
    public void RoutinesDieWithTheirBehaviour(string how)
    {
        using var f = new WorldFixture();
        var ticks = 0;
        var node = f.World.CreateNode("w");
        var w = node.AddComponent<Waiter>();
        w.Body = self => Body();
        IEnumerator<Wait> Body()
        {
            // The loop has no end of its own, so ticks stops growing only if the routine is
            // stopped from outside.
            while (true) { ticks++; yield return Wait.NextFrame; }
        }
        f.Step(0.1f, 2);
        // One tick comes from Start in frame 1 and one from the resumed step in frame 2.
        Assert.Equal(2, ticks);

        switch (how)
        {
            case "destroy": node.Destroy(); break;
            case "hide": node.SetActive(false); break;
            case "disable": w.Enabled = false; break;
            case "remove": w.RemoveSelf(); break;
        }
        f.Step(0.1f, 3);
        if (how is "hide" or "disable")
        {
            // Showing it again does not bring the routine back.
            node.SetActive(true);
            // Both switches are set whichever one was used, so that the behaviour is active again
            // in either case.
            w.Enabled = true;
            f.Step(0.1f, 2);
        }

        Assert.False(w.Running!.IsRunning);
        // Not running is not enough: the world must also have dropped the routine from its list.
        Assert.Equal(0, f.World.Routines.Count);
        Assert.InRange(ticks, 2, 3); // at most the step of the frame in which it was stopped
    }
}
