namespace Cicerone.Engine;

/// <summary>
/// Draws the node's children named <see cref="childName"/> layer by layer instead of one whole
/// subtree after another: first every such child's own graphics, then every graphic one level under
/// them, and so on. Many look-alike children (a map's markers: pin, label box, label text) then set
/// each texture once a frame, not once a child. They all draw where the first of them stands among
/// their siblings; a node among them that carries a mask draws whole, in its own level's layer.
/// </summary>
public sealed class DrawInLayers : Component
{
    /// <summary>Levels drawn as layers; anything deeper draws whole with the last layer.</summary>
    public const int MaxLayers = 4;

    public string childName = "";

    /// <summary>The children shown in this frame, kept between frames so a frame allocates nothing.</summary>
    internal readonly List<Node> shown = new();
}
