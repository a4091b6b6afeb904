namespace Cicerone.Engine;

/// <summary>
/// A component that tells layout groups how big its node wants to be along an axis (0 horizontal,
/// 1 vertical): a minimum, a preferred size, and a share of any surplus (flexible).
/// </summary>
public interface ILayoutSource
{
    void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible);
}
