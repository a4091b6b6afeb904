using Cicerone.Guide.Content;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// The guide on a touch table in the hall: full screen, the pointer hidden on a touch screen, back to a
/// fresh main page when nobody has touched it for a while, and no way out by the back key. Handed to the
/// world as a platform part; its presence is what makes a run a kiosk run.
/// </summary>
public sealed class KioskMode
{
    public const double DefaultIdleSeconds = 120;

    /// <summary>The key chord that ends a kiosk run (a signal does too).</summary>
    public const string QuitChord = Engine.Raylib.RaylibInput.QuitChord;

    private bool quitSignalled; // frame thread: a signal comes through the hand-back

    public double IdleSeconds { get; init; } = DefaultIdleSeconds;
    public bool HidePointer { get; init; }

    /// <summary>A signal came (handed back to the frame loop): the run ends.</summary>
    public void SignalQuit() => quitSignalled = true;

    public bool QuitSignalled => quitSignalled;

    /// <summary>Runs at each idle return, before the fresh main page is built (frame thread).</summary>
    public event Action<Engine.World>? IdleReturn;

    internal void OnIdleReturn(Engine.World world) => IdleReturn?.Invoke(world);

    /// <summary>
    /// Something waits for the next idle return (frame thread): a kiosk nobody is using makes it at
    /// once, one in use when its visitor has gone.
    /// </summary>
    public void WantIdleReturn() => IdleReturnWanted = true;

    internal bool IdleReturnWanted { get; set; }

    /// <summary>
    /// The kiosk of this run, or null when it is none: on with --kiosk or the settings' kiosk "enabled";
    /// the idle time from --idle, else the settings, else 120 seconds, kept to 1 second .. 1 day.
    /// </summary>
    public static KioskMode? From(bool commandLine, double? idleGiven, Kiosk? settings, Func<bool> touchScreenAttached, Action<string> warn)
    {
        if (!commandLine && settings?.enabled != "true") return null;
        var idle = idleGiven ?? settings?.idle ?? DefaultIdleSeconds;
        if (!double.IsFinite(idle) || idle < CommandLine.MinIdleSeconds || idle > CommandLine.MaxIdleSeconds)
        {
            warn($"Kiosk idle time {idle} is not from {CommandLine.MinIdleSeconds} to {CommandLine.MaxIdleSeconds} seconds; using {DefaultIdleSeconds}.");
            idle = DefaultIdleSeconds;
        }
        var hide = settings?.hidePointer switch
        {
            "true" => true,
            "false" => false,
            _ => touchScreenAttached(),
        };
        return new KioskMode { IdleSeconds = idle, HidePointer = hide };
    }

    /// <summary>True when the system lists an input device that calls itself a touch screen (Linux).</summary>
    public static bool TouchScreenAttached()
    {
        try
        {
            const string devices = "/proc/bus/input/devices";
            if (!File.Exists(devices)) return false;
            return File.ReadLines(devices).Any(l => l.StartsWith("N: Name=", StringComparison.Ordinal)
                && l.Contains("touch", StringComparison.OrdinalIgnoreCase) && !l.Contains("touchpad", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
