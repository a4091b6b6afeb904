namespace Cicerone.Engine;

/// <summary>
/// Opens the renderer's frame before every other drawing hook (clearing to <see cref="ClearColor"/>, so a
/// world with nothing on it still shows a clean window). Drawing hooks therefore never call
/// <see cref="IRenderer.BeginFrame"/> or <see cref="IRenderer.EndFrame"/> themselves.
/// </summary>
public sealed class FrameStart : IFrameHook
{
    public FrameStart(Color clear) => ClearColor = clear;

    public int Order => int.MinValue;

    public Color ClearColor { get; set; }

    public void Draw(World world) => world.Backend.Renderer.BeginFrame(ClearColor);
}

/// <summary>
/// Closes the renderer's frame after every other drawing hook. Screenshots asked for between frames are
/// taken here, once the frame is fully drawn and before it is presented, which is the one moment a
/// window's back buffer is certain to hold it.
/// </summary>
public sealed class FrameFinish : IFrameHook
{
    private readonly List<(string path, Action<bool> done)> screenshots = new();

    public int Order => int.MaxValue;

    /// <summary>Saves the next frame as PNG; <paramref name="done"/> hears whether the renderer could.</summary>
    public void RequestScreenshot(string path, Action<bool> done) => screenshots.Add((path, done));

    public bool HasPendingScreenshot => screenshots.Count > 0;

    public void Draw(World world)
    {
        var renderer = world.Backend.Renderer;
        if (screenshots.Count > 0)
        {
            var now = screenshots.ToArray();
            screenshots.Clear();
            foreach (var (path, done) in now)
            {
                bool ok;
                try { ok = renderer.SaveScreenshot(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    world.Log.Error($"Screenshot not saved: {path}: {e.Message}");
                    ok = false;
                }
                done(ok);
            }
        }
        renderer.EndFrame();
    }
}

public static class FrameBoundaries
{
    /// <summary>Adds the frame-opening and frame-closing hooks to a world.</summary>
    public static (FrameStart start, FrameFinish finish) Install(World world, Color clear)
    {
        var start = new FrameStart(clear);
        var finish = new FrameFinish();
        world.AddHook(start);
        world.AddHook(finish);
        return (start, finish);
    }
}
