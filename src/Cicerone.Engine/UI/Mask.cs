namespace Cicerone.Engine;

/// <summary>
/// Clips the node's children to its rectangle, for drawing and for the pointer alike; nested masks
/// intersect. The node's own graphic is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
}
