/*
 * Runs iterator bodies as cooperative routines, one step at a time. Start runs a body up to its
 * first wait, and Step turns each yielded Wait into the routine's until or resumeAt. World calls
 * ResumeDue once a frame, between Update and LateUpdate, to step the routines whose wait is over.
 * Stopping only clears IsRunning; ResumeDue drops the entry later.
 */
namespace Cicerone.Engine;

/// <summary>What a routine waits for before it resumes.</summary>
public readonly struct Wait
{
    internal readonly int kind; // 0 next frame, 1 seconds, 2 until
    internal readonly double seconds;
    internal readonly Func<bool>? condition;

    private Wait(int kind, double seconds, Func<bool>? condition) { this.kind = kind; this.seconds = seconds; this.condition = condition; }

    /// <summary>
    /// The default value has kind 0, which Step stores as resumeAt 0 with no condition, so the next
    /// pass finds it due.
    /// </summary>
    public static Wait NextFrame => default;
    public static Wait Seconds(double s) => new(1, s, null);
    public static Wait Until(Func<bool> condition) => new(2, 0, condition);
}

/// <summary>A running routine; it dies with its behaviour.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator<Wait> body;
    internal double resumeAt;
    internal Func<bool>? until;
    internal long startedFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body) { this.owner = owner; this.body = body; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Resumes routines between frames, after the frame ticks.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private Routine[] scratch = new Routine[16];

    internal RoutineRunner(World world) => this.world = world;

    /// <summary>
    /// Includes stopped routines until ResumeDue sweeps them; World.IsIdle stays false while this
    /// is above zero.
    /// </summary>
    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body) { startedFrame = world.Clock.FrameCount };
        routines.Add(r);
        Step(r); // runs at once up to its first wait
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsRunning = false;
    }

    internal void ResumeDue()
    {
        var n = routines.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new Routine[Math.Max(n, scratch.Length * 2)];
        // Bodies may call Start, which adds to the list, so the loop walks a copy.
        routines.CopyTo(scratch);
        var now = world.Clock.Time;
        var frame = world.Clock.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var r = scratch[i];
            // Emptied so the reused array does not keep ended routines alive.
            scratch[i] = null!;
            if (!r.IsRunning) continue;
            // Hiding or disabling the owner ends the routine for good; it does not pause.
            if (!r.owner.IsActiveAndEnabled) { r.IsRunning = false; continue; }
            if (r.startedFrame == frame) continue; // a routine started this frame waits at least one frame
            if (r.until != null) { if (!r.until()) continue; }
            else if (now + 1e-9 < r.resumeAt) continue;
            Step(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            world.Log.Error($"Routine of {r.owner.GetType().Name} on \"{LogText.Quote(r.owner.Node.Name)}\"{world.OnScreen()} failed: {LogText.Failure(e)}");
            more = false;
        }
        if (!more) { r.IsRunning = false; return; }
        var w = r.body.Current;
        r.until = w.kind == 2 ? w.condition : null;
        // At time 2.0, a wait of 0.5 seconds gives 2.5: a pass at 2.4 skips the routine, one at
        // 2.5 steps it.
        r.resumeAt = w.kind == 1 ? world.Clock.Time + w.seconds : 0;
    }
}
