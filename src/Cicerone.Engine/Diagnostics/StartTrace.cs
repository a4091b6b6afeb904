using System.Diagnostics;

namespace Cicerone.Engine;

/// <summary>
/// Where a start goes, and which frames stutter: with CICERONE_TRACE_START=1 in the environment, each milestone of the start
/// (parts made, window open, first screen built, first frame drawn) writes one line to stderr with
/// the milliseconds since the process began and how many methods the JIT compiled so far, in how long. Off, a milestone costs one test of a flag.
/// </summary>
public static class StartTrace
{
    public const string Variable = "CICERONE_TRACE_START";
    public const string FramesVariable = "CICERONE_TRACE_FRAMES";

    private static readonly bool on = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>
    /// With CICERONE_TRACE_FRAMES=1 the window runs its frames unpaced and every frame that takes longer
    /// than a sixtieth of a second is written to stderr, so a stutter (a first tap, a page) can be found in
    /// the very program a visitor runs.
    /// </summary>
    public static bool Frames { get; } = Environment.GetEnvironmentVariable(FramesVariable) == "1";

    private const double FrameBudget = 1000.0 / 60;
    private static int framesSinceLine;
    private static int framesOverSinceLine;
    private static double longestSinceLine;
    private static double mostOnCpuSinceLine;
    private static int glyphsPlacedSinceLine;

    /// <summary>With frames traced, counts a glyph rasterised and uploaded by the frame that first drew it.</summary>
    public static void GlyphPlacedWhenDrawn()
    {
        if (Frames) glyphsPlacedSinceLine++;
    }

    /// <summary>
    /// The calling thread's time on a CPU and waiting in the run queue for one so far, in nanoseconds,
    /// from the kernel's schedstat (zeros where it cannot be read): with frames traced, a frame's wall
    /// time is told apart into the frame loop's own work and what a busy machine kept it waiting.
    /// </summary>
    public static (long OnCpu, long Waiting) ThreadSchedule()
    {
        try
        {
            var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return (long.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return (0, 0); }
    }

    /// <param name="since">The frame loop's <see cref="ThreadSchedule"/> when the frame began.</param>
    public static void Frame(long number, double milliseconds, (long OnCpu, long Waiting) since)
    {
        if (!Frames) return;
        var now = ThreadSchedule();
        var onCpu = (now.OnCpu - since.OnCpu) / 1e6;
        framesSinceLine++;
        longestSinceLine = Math.Max(longestSinceLine, milliseconds);
        mostOnCpuSinceLine = Math.Max(mostOnCpuSinceLine, onCpu);
        if (milliseconds <= FrameBudget) return;
        framesOverSinceLine++;
        Console.Error.WriteLine($"frame {number}: {milliseconds:F1} ms (the frame loop on a CPU {onCpu:F1} ms, waiting for one {(now.Waiting - since.Waiting) / 1e6:F1} ms)");
    }

    // The process's start time is known to a hundredth of a second only: it is read at the first
    // milestone, and the milestones after it are timed from that one with the stopwatch.
    private static readonly Lazy<(TimeSpan AtFirst, long Stamp)> first = new(() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime, Stopwatch.GetTimestamp()));

    /// <summary>
    /// With frames traced, a tour line's frames in one line of stderr once it has run (how many, the
    /// longest, how many over a sixtieth of a second, the most time the frame loop spent on a CPU in one
    /// of them), so a measure can tell a tap's frames from the start's.
    /// </summary>
    public static void TourLine(int line, string verb)
    {
        if (!Frames) return;
        // The frame loop's own compiling meanwhile: code met for the first time is what a first visit pays.
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Console.Error.WriteLine($"tour line {line} {verb}: {framesSinceLine} frames, longest {longestSinceLine:F1} ms, {framesOverSinceLine} over {FrameBudget:F1} ms" +
            $"; frame loop compiled {jitMethods - jitMethodsBefore} methods in {(jitTime - jitTimeBefore).TotalMilliseconds:F1} ms; {glyphsPlacedSinceLine} glyphs placed as drawn; most on a CPU in a frame {mostOnCpuSinceLine:F1} ms");
        framesSinceLine = framesOverSinceLine = glyphsPlacedSinceLine = 0;
        longestSinceLine = mostOnCpuSinceLine = 0;
        (jitTimeBefore, jitMethodsBefore) = (jitTime, jitMethods);
    }

    private static TimeSpan jitTimeBefore;
    private static long jitMethodsBefore;

    /// <summary>The start of a step on the calling thread, for <see cref="Took"/> (nothing is read with the trace off).</summary>
    public static (long Stamp, long OnCpu, long Waiting) Begin()
    {
        if (!on) return default;
        var (onCpu, waiting) = ThreadSchedule();
        return (Stopwatch.GetTimestamp(), onCpu, waiting);
    }

    /// <summary>
    /// A milestone that says how long a step on the calling thread took since <see cref="Begin"/>, and how much of
    /// that it spent on a CPU and waiting for one: a step that takes longer in one process than in another
    /// while its time on a CPU is the same was kept from a CPU, not given more to do.
    /// </summary>
    public static void Took(string step, (long Stamp, long OnCpu, long Waiting) begun)
    {
        if (!on) return;
        var (onCpu, waiting) = ThreadSchedule();
        Mark($"{step} done, {Stopwatch.GetElapsedTime(begun.Stamp).TotalMilliseconds:F0} ms (on a CPU {(onCpu - begun.OnCpu) / 1e6:F0}, waiting for one {(waiting - begun.Waiting) / 1e6:F0})");
    }

    public static void Mark(string milestone)
    {
        if (!on) return;
        var since = first.Value.AtFirst + Stopwatch.GetElapsedTime(first.Value.Stamp);
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        Console.Error.WriteLine($"start: {milestone} at {since.TotalMilliseconds:F0} ms ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {jit.TotalMilliseconds:F0} ms)");
    }
}
