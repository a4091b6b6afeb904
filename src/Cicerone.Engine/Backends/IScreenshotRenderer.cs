namespace Cicerone.Engine;

/// <summary>
/// A renderer that saves screenshots of whole frames: a request made between frames is carried out
/// when the next frame ends, once everything is drawn and before it is presented (the one moment a
/// window's back buffer is certain to hold the frame).
/// </summary>
public interface IScreenshotRenderer : IRenderer
{
    /// <summary>Saves the next frame as PNG; <paramref name="done"/> hears, as that frame ends, whether it was saved.</summary>
    void RequestScreenshot(string path, Action<bool> done);

    /// <summary>How many frames have been opened with <see cref="IRenderer.BeginFrame"/> so far.</summary>
    long FramesBegun { get; }
}

/// <summary>Screenshots asked for during a frame, saved by the renderer as that frame ends.</summary>
public sealed class ScreenshotRequests
{
    private readonly List<(string path, Action<bool> done)> pending = new();

    public int Count => pending.Count;

    public void Add(string path, Action<bool> done) => pending.Add((path, done));

    /// <summary>Saves each pending screenshot with <paramref name="save"/> and tells its caller how it went.</summary>
    public void SaveAll(Func<string, bool> save)
    {
        if (pending.Count == 0) return;
        var now = pending.ToArray();
        pending.Clear();
        foreach (var (path, done) in now)
        {
            bool ok;
            try { ok = save(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
            done(ok);
        }
    }
}
