using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Draws the node and everything under it into a picture the renderer keeps (where the renderer can,
/// see <see cref="IPictureRenderer"/>), and while nothing in that subtree changes shows the picture
/// again, moved as the node moved, instead of drawing every graphic in it: a map's markers and lines,
/// which a pan moves together, cost one quad a frame. Whatever changes in the subtree (a node shown,
/// hidden, added, resized or moved in it, a text, a colour, a picture arriving), a change of the
/// node's scale, the text size or the tint, draws it directly again, and once it holds for a frame, into
/// a new picture. The picture covers the whole subtree where that is at most twice the view each way,
/// else what shows and half a view around it, so a pan within that needs no new one. A subtree of fewer than <see cref="minDraws"/> quads and glyphs
/// is drawn directly, as it is cheaper so. A node with a mask draws directly.
/// </summary>
public sealed class CachedDrawing : Component
{
    /// <summary>What the picture was drawn from; another value means it may look different now.</summary>
    internal readonly record struct Look(int Changes, float M11, float M12, float M21, float M22, Color Tint, float TextScale, int Epoch, int Pictures, float WindowHeight);

    /// <summary>
    /// Fewer quads and glyphs than this draw faster than a picture of their area shows (in software GL,
    /// a picture over a 540 × 800 view costs what about that many small quads do): they are drawn directly.
    /// </summary>
    public int minDraws = 2000;

    internal bool hasPicture;
    /// <summary>The subtree as <see cref="pictureLook"/> says drew fewer than <see cref="minDraws"/> quads and glyphs.</summary>
    internal bool fewDraws;
    internal Look pictureLook;
    internal Look lastLook;
    /// <summary>The node's world position when the picture was drawn.</summary>
    internal Vector2 drawnAt;
    /// <summary>The node's world position in the last frame.</summary>
    internal Vector2 lastAt = new(float.NaN, float.NaN);
    /// <summary>The window rectangle the picture covers.</summary>
    internal Rect area;
    internal IPictureRenderer? madeBy;

    /// <summary>Frames in which the picture was drawn again, for tests and benchmarks.</summary>
    public int PicturesDrawn { get; internal set; }

    /// <summary>Quads and glyphs drawn into the last picture, for benchmarks.</summary>
    public int DrawsInPicture { get; internal set; }

    /// <summary>Frames in which the kept picture was shown instead of drawing the subtree.</summary>
    public int PicturesShown { get; internal set; }

    protected internal override void OnDead()
    {
        madeBy?.ReleasePicture(this);
        madeBy = null;
        hasPicture = false;
    }
}
