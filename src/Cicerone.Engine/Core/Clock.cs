namespace Cicerone.Engine;

/// <summary>
/// The one source of time for a world. Hosts advance it once per frame with the frame's dt, so tests
/// step it exactly and "local date and time" readings follow the same clock.
/// </summary>
public sealed class Clock
{
    private readonly DateTime origin;

    public Clock(DateTime? localOrigin = null) => origin = localOrigin ?? DateTime.Now;

    /// <summary>Seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public DateTime LocalNow => origin.AddSeconds(Time);

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
