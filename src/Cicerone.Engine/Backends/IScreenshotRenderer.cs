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
