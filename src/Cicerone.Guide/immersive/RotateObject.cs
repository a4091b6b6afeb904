using Cicerone.Engine;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Immersive;

/// <summary>Turns the model about the world's vertical axis while a rotate button of the model page is held.</summary>
public class RotateObject : Behaviour
{
    /// <summary>A tenth of it is the turn per frame, in degrees.</summary>
    public const float rotSpeedBtn = 20f;

    protected override void Update()
    {
        // Positive yaw moves the side facing the camera to the visitor's left. Per frame, not per second.
        if (ModelScene.rotateLeftDown) Transform.Rotate(System.Numerics.Vector3.UnitY, rotSpeedBtn / 10f, worldSpace: true);
        if (ModelScene.rotateRightDown) Transform.Rotate(System.Numerics.Vector3.UnitY, -rotSpeedBtn / 10f, worldSpace: true);
    }
}
