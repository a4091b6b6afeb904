/*
 * A press stores the node's offset from the target and its rotation, dragging adds to the angles,
 * and Reorient rebuilds the pose from that stored start, not from the previous frame. The work
 * sits in the late tick, and the press must be handled before the held drag, since both can be
 * true in one frame.
 */
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>Orbits its node around the origin while the primary button is held, from where the press found it.</summary>
public class DragMouseOrbit : Behaviour
{
    public Node? target;
    public float xSpeed = 125f;
    public float ySpeed = 50f;

    private Vector3 startDirection;
    private Quaternion startRotation = Quaternion.Identity;
    private float x, y, z;
    private Quaternion rotation = Quaternion.Identity;

    protected override void Start()
    {
        // Replaces a target assigned beforehand.
        target = World.CreateNode("DragMouseOrbit target", ui: false);
    }

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        if (Input.GetMouseButtonDown(0))
        {
            startDirection = Transform.Position - target!.Transform.Position;
            startRotation = Transform.Rotation;
            x = y = z = 0;
        }
        if (Input.GetMouseButton(0))
        {
            // One unit of axis movement turns 125 * 0.02 = 2.5 degrees.
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            z = 0;
            Reorient();
        }
    }

    public void Reorient()
    {
        if (!target.Exists()) return;
        rotation = Transform.FromEuler(new Vector3(y, x, z));
        Transform.Rotation = Quaternion.Concatenate(startRotation, rotation);
        // The same rotation turns offset and orientation, so the distance and the view of the
        // target are kept.
        Transform.Position = target!.Transform.Position + Vector3.Transform(startDirection, rotation);
    }
}
