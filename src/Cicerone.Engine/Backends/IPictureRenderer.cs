using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A renderer that can draw into a picture it keeps between frames and show that picture again,
/// moved by whole pixels, in one quad. Rectangles are window rectangles (x, y the top-left corner).
/// Pictures compose as the drawing they hold would have: what lies under them shows through as it
/// would through the drawing itself.
/// </summary>
public interface IPictureRenderer
{
    /// <summary>
    /// Sends what is drawn from now until <see cref="EndPicture"/> into <paramref name="owner"/>'s picture,
    /// which covers <paramref name="area"/> (whole pixels) and starts clear; false when no picture can be
    /// made (too large, or one is being drawn already): then nothing changes and the caller draws directly.
    /// </summary>
    bool BeginPicture(object owner, Rect area);

    /// <summary>Ends the picture; the quads and glyphs drawn into it.</summary>
    int EndPicture();

    /// <summary>Shows the part <paramref name="source"/> of <paramref name="owner"/>'s picture (in the window as it was drawn) moved by <paramref name="offset"/> whole pixels.</summary>
    void DrawPicture(object owner, Rect source, Vector2 offset);

    /// <summary>Frees <paramref name="owner"/>'s picture.</summary>
    void ReleasePicture(object owner);

    /// <summary>Changes whenever pictures drawn earlier may look different now (a font face arrived).</summary>
    int PictureEpoch { get; }
}
