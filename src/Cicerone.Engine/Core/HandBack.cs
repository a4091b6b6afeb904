using System.Collections.Concurrent;

namespace Cicerone.Engine;

/// <summary>
/// The one way work done off the frame loop comes back to it. Work is registered here when it starts
/// (<see cref="Begin"/>, or <see cref="Run{T}"/> which also starts it on the thread pool); its result
/// is handed back as an action through one thread-safe queue, which the frame drains at one fixed
/// point (right after input, see <see cref="World.RunFrame"/>). Until its registration ends the work
/// counts as pending: the world is not idle, and a tour waits for it. Every hand-back wakes a window
/// that sleeps until the next event.
/// </summary>
public sealed class HandBack
{
    /// <summary>How long a tour waits for work to finish before the line fails.</summary>
    public static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Dictionary<Work, string> running = new(ReferenceEqualityComparer.Instance);
    private readonly object gate = new();
    private readonly Action<string> log;
    private readonly Action? wake;
    private readonly ManualResetEventSlim news = new(false);
    private int queued;
    private volatile bool draining; // set by the frame thread while it drains

    // Set on the threads this hand-back runs work on: tree changes there are faults.
    [ThreadStatic] private static bool onWorker;

    /// <param name="log">Where a failing hand-back action is reported (frame thread).</param>
    /// <param name="wake">Wakes a window sleeping until the next event; any thread.</param>
    public HandBack(Action<string> log, Action? wake = null)
    {
        this.log = log;
        this.wake = wake;
    }

    /// <summary>True on a thread running work started by <see cref="Run{T}"/>.</summary>
    public static bool OnWorker => onWorker;

    /// <summary>Registered work not ended yet, or results not yet run: the frame loop has something to wait for.</summary>
    public bool IsBusy
    {
        get
        {
            if (Volatile.Read(ref queued) > 0) return true;
            lock (gate) return running.Count > 0;
        }
    }

    /// <summary>Registered work that waits only for frames to come (an upload spread over frames), not for another thread.</summary>
    public bool WaitsForFrames
    {
        get
        {
            lock (gate)
                foreach (var w in running.Keys)
                    if (w.waitsForFrames) return true;
            return false;
        }
    }

    /// <summary>What is still running, named and counted ("map tile ×3"), for a tour that gave up waiting.</summary>
    public string DescribeRunning()
    {
        lock (gate)
        {
            var names = running.Values.GroupBy(n => n, StringComparer.Ordinal)
                .Select(g => g.Count() == 1 ? g.Key : $"{g.Key} ×{g.Count()}");
            return string.Join(", ", names);
        }
    }

    /// <summary>Registers work begun elsewhere (a thread of its own, a library's callback); any thread.</summary>
    public Work Begin(string name)
    {
        var w = new Work(this);
        lock (gate) running[w] = name;
        return w;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool, registered under <paramref name="name"/>; its
    /// result goes to <paramref name="onFrame"/> on the frame loop. An exception is logged there and the
    /// result dropped. Nothing runs when <paramref name="cancel"/> is cancelled before the hand-back.
    /// </summary>
    public void Run<T>(string name, Func<T> work, Action<T> onFrame, CancellationToken cancel = default)
    {
        var w = Begin(name);
        Task.Run(() =>
        {
            onWorker = true;
            try
            {
                var result = work();
                w.Finish(() => { if (!cancel.IsCancellationRequested) onFrame(result); });
            }
            catch (Exception e)
            {
                w.Finish(() => log($"{name} failed: {e.Message}"));
            }
            finally { onWorker = false; }
        });
    }

    /// <summary>Like <see cref="Run{T}"/> for asynchronous work (a download).</summary>
    public void RunAsync<T>(string name, Func<Task<T>> work, Action<T> onFrame, CancellationToken cancel = default)
    {
        var w = Begin(name);
        Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                w.Finish(() => { if (!cancel.IsCancellationRequested) onFrame(result); });
            }
            catch (Exception e)
            {
                w.Finish(() => log($"{name} failed: {e.Message}"));
            }
        });
    }

    /// <summary>Hands an action to the frame loop from any thread; it runs at the next drain.</summary>
    public void Post(Action onFrame)
    {
        Interlocked.Increment(ref queued);
        queue.Enqueue(onFrame);
        Signal();
    }

    /// <summary>
    /// Wakes a window sleeping until the next event without handing anything back: for a result the
    /// frame loop looks for itself (a film's newest picture), so it costs no queued action; any thread.
    /// </summary>
    public void Wake() => wake?.Invoke();

    /// <summary>A newest-value slot: values set from any thread reach <paramref name="onFrame"/> on the frame loop, the newest only.</summary>
    /// <param name="replaced">Gets, on the thread that set the newer one, each value replaced before it was delivered (so its buffers can be used again).</param>
    public Latest<T> NewestOf<T>(Action<T> onFrame, Action<T>? replaced = null) => new(this, onFrame, replaced);

    private void Signal()
    {
        news.Set();
        wake?.Invoke();
    }

    internal void End(Work w)
    {
        bool removed;
        lock (gate) removed = running.Remove(w);
        if (!removed) return;
        news.Set();
        // Ended by a result being handed back now, the frame is already running: no window to wake.
        if (!draining) wake?.Invoke();
    }

    /// <summary>Runs every action handed back so far; frame thread, once a frame.</summary>
    public void Drain()
    {
        // Only what was queued before the drain began: an action that hands back another leaves it for the next frame.
        draining = true;
        try
        {
            for (var n = Volatile.Read(ref queued); n > 0 && queue.TryDequeue(out var action); n--)
            {
                try { action(); }
                catch (Exception e) { log($"A result handed back to the frame loop failed: {LogText.Failure(e)}"); }
                finally { Interlocked.Decrement(ref queued); }
            }
        }
        finally { draining = false; }
    }

    /// <summary>True when results wait to be drained.</summary>
    public bool HasResults => Volatile.Read(ref queued) > 0;

    /// <summary>
    /// Blocks until a result is handed back, a piece of work ends, or <paramref name="timeout"/> passes;
    /// for a tour that lets work finish in real time.
    /// </summary>
    public void WaitForNews(TimeSpan timeout)
    {
        news.Reset();
        if (HasResults) return;
        news.Wait(timeout);
    }

    /// <summary>
    /// Lets the work handed to other threads finish and come back (pictures, tiles, a route, a film's
    /// first frame), in real time and at most <see cref="SettleTimeout"/>: <paramref name="step"/> runs a
    /// frame only as results come back or work waits for frames, so the clock the frames see does not run
    /// on while the machine is busy, and what follows is the same at any load. Null once settled (or once
    /// <paramref name="step"/> says the program ended), else what still runs.
    /// </summary>
    public string? Settle(Func<bool> step)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (HasResults || WaitsForFrames)
            {
                if (clock.Elapsed > SettleTimeout) break;
                if (!step()) return null;
                continue;
            }
            if (!IsBusy) return null;
            var left = SettleTimeout - clock.Elapsed;
            if (left <= TimeSpan.Zero) break;
            WaitForNews(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
        return $"work still running after {SettleTimeout.TotalSeconds:0} s: {DescribeRunning()}";
    }

    /// <summary>A piece of registered work. Ending it (<see cref="Finish"/>, <see cref="Dispose"/>) twice does nothing.</summary>
    public sealed class Work : IDisposable
    {
        private readonly HandBack owner;
        internal volatile bool waitsForFrames;
        internal Work(HandBack owner) => this.owner = owner;

        /// <summary>From now on the work needs only frames to end (its result is on the frame loop, going up bit by bit).</summary>
        public void WaitsForFrames() => waitsForFrames = true;

        /// <summary>Hands a result back and keeps the work registered (more results follow, or the frame loop ends it).</summary>
        public void Post(Action onFrame) => owner.Post(onFrame);

        /// <summary>Hands the last result back; the work ends once it has run on the frame loop.</summary>
        public void Finish(Action onFrame) => owner.Post(() =>
        {
            try { onFrame(); }
            finally { Dispose(); }
        });

        /// <summary>Ends the work with nothing (more) to hand back; any thread.</summary>
        public void Dispose() => owner.End(this);
    }

    /// <summary>A newest-value slot on the hand-back (a camera frame, a position fix): only the newest value set before a drain is delivered.</summary>
    public sealed class Latest<T>
    {
        private readonly HandBack owner;
        private readonly Action<T> onFrame;
        private readonly Action<T>? replaced;
        private readonly Action deliver;
        private readonly object slot = new();
        private T? value;
        private bool posted;

        internal Latest(HandBack owner, Action<T> onFrame, Action<T>? replaced)
        {
            this.owner = owner;
            this.onFrame = onFrame;
            this.replaced = replaced;
            deliver = Deliver;
        }

        /// <summary>Any thread: replaces a value not yet delivered.</summary>
        public void Set(T newest)
        {
            T? old = default;
            bool post;
            lock (slot)
            {
                post = !posted;
                if (posted) old = value;
                value = newest;
                posted = true;
            }
            if (post) owner.Post(deliver);
            else if (old is not null) replaced?.Invoke(old);
        }

        private void Deliver()
        {
            T v;
            lock (slot)
            {
                v = value!;
                value = default;
                posted = false;
            }
            onFrame(v);
        }
    }
}
