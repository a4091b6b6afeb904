using Cicerone.Engine.Scripting;

namespace Cicerone.Engine.Raylib;

/// <summary>What the program asks of its host: the engine's host options, and the window to open.</summary>
public sealed class GameHostOptions : HostOptions
{
    /// <summary>No window: the headless back end, frames of a fixed <see cref="HeadlessFrameTime"/>.</summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = RaylibBackend.DefaultWidth;
    public int Height { get; init; } = RaylibBackend.DefaultHeight;

    public float HeadlessFrameTime { get; init; } = 1f / 60f;

    /// <summary>
    /// The window, already opening (<see cref="WindowOpening.Begin"/>) while the program made what it hands
    /// in here; the host takes it over and closes it. Without one the host begins opening it as it is made.
    /// Not for a headless run.
    /// </summary>
    public WindowOpening? Window { get; init; }

    /// <summary>
    /// The process ends with the host (the program's own run): the window, its GL context and what was
    /// uploaded to it are left to the process's end, which frees them all at once, rather than released
    /// one by one (a software GL driver first finishes drawing the last frame). Sound still stops first.
    /// </summary>
    public bool EndsWithProcess { get; init; }
}

/// <summary>
/// The engine's host on a Raylib window, or on no window (headless): it only opens the window; the
/// frame loop is the engine's <see cref="Host"/>. Films play through the part the program handed in,
/// given to the window once; a machine without one shows none.
/// </summary>
public sealed class GameHost : Host
{
    public GameHost(GameHostOptions options) : base(() => OpenWindow(options), options) { }

    private static IWindow OpenWindow(GameHostOptions options)
    {
        var video = options.Parts.Get<IVideoBackend>() ?? new NoVideo();
        if (options.Headless) return new HeadlessWindow(options.Width, options.Height, options.HeadlessFrameTime, video);
        // The first screen is built while the window opens; the frame loop takes it over at the first frame.
        var window = new RaylibBackend(options.Log, video, options.Window ?? WindowOpening.Begin(options.Width, options.Height))
        {
            LeftToProcessEnd = options.EndsWithProcess,
        };
        StartTrace.Mark("window opening");
        return window;
    }
}
