namespace Cicerone.Engine;

/// <summary>
/// A renderer that rasterises glyphs as they are first drawn, and can do so ahead for text it will be
/// asked to draw, so a page's first frame does not rasterise and upload them.
/// </summary>
public interface IGlyphsAhead
{
    /// <summary>
    /// Rasterises the glyphs of these code points (a bounded number) on the calling thread and has the
    /// frame loop take them up a few a frame through <paramref name="handBack"/>; returns once they are
    /// taken up. For a worker: nothing waits for it.
    /// </summary>
    void RasteriseAhead(IReadOnlyCollection<int> codepoints, HandBack handBack);
}
