namespace Cicerone.Engine;

/// <summary>
/// Marks a view that zooms with two fingers (gallery image, map, model). With a mouse, the wheel
/// turned over it becomes a two-finger pinch around the pointer (see <see cref="EventSystem"/>).
/// </summary>
public sealed class Pinchable : Component
{
}
