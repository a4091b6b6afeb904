using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>Turns a camera in place by dragging, keeping it level (no roll).</summary>
public class CameraMovement : Behaviour
{
    public float rotateSpeed = 70f;

    private float rotateAboutX;
    private float rotateAboutY;

    protected override void Update()
    {
        if (Input.TouchCount == 0 || Input.GetTouch(0).phase != TouchPhase.Moved) return;
        rotateAboutX = Input.GetAxis("Mouse Y") * Time.DeltaTime * rotateSpeed;
        rotateAboutY = -(Input.GetAxis("Mouse X") * Time.DeltaTime * rotateSpeed);
        // About its own axes: the turn comes before the node's rotation.
        Transform.LocalRotation = Quaternion.Concatenate(Transform.FromEuler(new Vector3(rotateAboutX, rotateAboutY, 0)), Transform.LocalRotation);
        var e = Transform.ToEuler(Transform.Rotation);
        Transform.Rotation = Transform.FromEuler(new Vector3(e.X, e.Y, 0));
    }
}
