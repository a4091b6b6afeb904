using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// Marks a pin of a panorama: tapping a collider tagged "pin" on this node or below it opens the tour
/// page named by <see cref="Data"/>. The tap test runs once per frame for the whole screen, whichever
/// pin gets there first, so several pins dispatch one tap once.
/// </summary>
public class PinData : Behaviour
{
    public string? Data;

    /// <summary>True shows the name of the place the pin leads to under it (see <see cref="PinLabels"/>).</summary>
    public bool showLabel;

    private static World? testedWorld;
    private static long testedFrame = -1;

    internal static void ResetState()
    {
        testedWorld = null;
        testedFrame = -1;
    }

    protected override void Update()
    {
        var frame = World.Clock.FrameCount;
        if (testedWorld == World && testedFrame == frame) return;
        testedWorld = World;
        testedFrame = frame;
        TestTap(World);
    }

    /// <summary>A press that went down this frame on a pin (and not on a control over it) opens the pin's page.</summary>
    internal static void TestTap(World world)
    {
        var input = world.Input;
        if (!input.GetMouseButtonDown(0)) return;
        // A header or footer button over a pin takes the press itself.
        if (EventSystem.For(world)?.Pointer.pointerPress != null) return;
        var camera = Camera.MainOf(world);
        var scene = Scene3DSystem.Find(world);
        if (camera == null || scene == null) return;
        if (!scene.Raycast(camera.ScreenPointToRay(input.PointerPosition), float.PositiveInfinity, out var hit)) return;
        if (hit.tag != "pin") return;
        var pin = NearestPinData(hit.node);
        if (pin == null) return;
        LoadData.ChangeScene("VRTour", pin.Data, hit.node, 0);
    }

    private static PinData? NearestPinData(Node? n)
    {
        for (; n != null; n = n.Parent)
            if (n.GetComponent<PinData>() is { } p) return p;
        return null;
    }
}
