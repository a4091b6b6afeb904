using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// Turns a two-finger pinch into a zoom request that the model camera takes in the late tick of the same
/// frame. Spreading the fingers asks for a smaller distance.
/// </summary>
public class PinchZoomModel : Behaviour
{
    public static bool pinchZoomed;
    public static float pinchZoomDiff;

    public float zoomSpeed = 0.5f;

    internal static void ResetState()
    {
        pinchZoomed = false;
        pinchZoomDiff = 0;
    }

    protected override void Update()
    {
        if (Input.TouchCount != 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        var before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        var now = Vector2.Distance(a.position, b.position);
        pinchZoomDiff = (before - now) * zoomSpeed;
        pinchZoomed = true;
    }
}
