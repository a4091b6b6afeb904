using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// What the host runs its frames on: a desktop window, or none at all (headless). Small on purpose,
/// as FNA's game window is: the host asks for no more than this, so it has one frame loop for both.
/// </summary>
public interface IWindow : IDisposable
{
    /// <summary>Drawing, input and assets of this window.</summary>
    IBackend Backend { get; }

    /// <summary>The renderer, which can save a frame and counts the frames it opened.</summary>
    IScreenshotRenderer Renderer { get; }

    /// <summary>Headless: no display, frames of a fixed length that nothing paces, pictures loaded on the spot.</summary>
    bool IsHeadless { get; }

    /// <summary>Size in pixels; setting it resizes the window.</summary>
    Vector2 Size { get; set; }

    /// <summary>The title the window shows (nothing headless).</summary>
    void SetTitle(string title);

    /// <summary>Seconds since the last frame (headless: the fixed step).</summary>
    float FrameTime { get; }

    /// <summary>The visitor or the system asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>After each frame the window asks <paramref name="idle"/>, and waits for the next event while it says so.</summary>
    void WaitForEventsWhile(Func<bool> idle);

    /// <summary>Ends a wait for events; any thread.</summary>
    void Wake();

    /// <summary>The world exists (its hand-back can take work): the window starts what it prepares in the background.</summary>
    void WorldMade(World world) { }

    /// <summary>The first screen is built and the first frame comes next: the window may wait (bounded) for what that frame must show.</summary>
    void BeforeFirstFrame() { }

    /// <summary>Covers the whole display without a frame (a kiosk), the pointer hidden if asked; nothing headless.</summary>
    void FillDisplay(bool hidePointer);
}

/// <summary>No display: the headless back end painting screenshots in software, frames of a fixed step.</summary>
public sealed class HeadlessWindow : IWindow
{
    private readonly HeadlessBackend headless;
    private readonly SoftwareRenderer renderer;

    /// <param name="video">The films' back end, handed in once (none plays films).</param>
    public HeadlessWindow(int width, int height, float frameTime, IVideoBackend? video = null)
    {
        headless = new HeadlessBackend(width, height, video);
        renderer = new SoftwareRenderer(headless);
        FrameTime = frameTime;
    }

    public IBackend Backend => headless;
    public IScreenshotRenderer Renderer => renderer;
    public bool IsHeadless => true;
    public Vector2 Size { get => headless.Size; set => headless.Size = value; }
    public void SetTitle(string title) { }
    public float FrameTime { get; }
    public bool CloseRequested => false;
    public void WaitForEventsWhile(Func<bool> idle) { }
    public void Wake() { }
    public void FillDisplay(bool hidePointer) { }
    public void Dispose() { }
}
