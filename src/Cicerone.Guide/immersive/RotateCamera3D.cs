using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// Orbits the camera around <see cref="target"/> while a finger is on the screen and zooms with the
/// model page's zoom buttons, pinches and the wheel. Runs in the late tick, after the buttons and the
/// pinch have said what they want this frame.
/// </summary>
public class RotateCamera3D : Behaviour
{
    /// <summary>Zoom step factor of the zoom buttons: each held frame changes the distance by 5/420 of itself.</summary>
    public const float zoomSpeedBtn = 5f;

    public Node? target;
    public float distance = 2f;
    public float xSpeed = 20f;
    public float ySpeed = 20f;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public float distanceMin = 10f;
    public float distanceMax = 10f;
    public float smoothTime = 2f;

    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    /// <summary>Like Math.Clamp, but limits the wrong way round give the lower one instead of throwing.</summary>
    internal static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    protected override void Start()
    {
        var euler = Transform.ToEuler(Transform.Rotation);
        rotationYAxis = euler.Y;
        // Read back as 0..360, a camera tilted a little downwards would be at 350 and clamp to the upper
        // limit on its first step; as -10 it stays where the screen put it.
        rotationXAxis = euler.X > 180f ? euler.X - 360f : euler.X;
        if (GetComponent<Rigidbody>() is { } body) body.freezeRotation = true;
    }

    protected override void LateUpdate()
    {
        if (ModelScene.zoomInDown)
        {
            distance += zoomSpeedBtn * (MathF.Abs(distance) / -420f);
            if (distance < distanceMin) distance = distanceMin;
        }
        if (ModelScene.zoomOutDown)
        {
            distance += zoomSpeedBtn * (MathF.Abs(distance) / 420f);
            if (distance > distanceMax) distance = distanceMax;
        }
        if (PinchZoomModel.pinchZoomed)
        {
            distance += PinchZoomModel.pinchZoomDiff;
            if (distance < distanceMin) distance = distanceMin;
            PinchZoomModel.pinchZoomed = false;
        }

        if (!target.Exists() || Input.TouchCount == 0) return;

        if (Input.GetTouch(0).phase == TouchPhase.Moved)
        {
            velocityX += xSpeed * Input.GetAxis("Mouse X") * distance * 0.02f;
            velocityY += ySpeed * Input.GetAxis("Mouse Y") * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = Transform.FromEuler(new Vector3(rotationXAxis, rotationYAxis, 0));

        distance = Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);

        var centre = target!.Transform.Position;
        if (Scene3DSystem.Find(World) is { } scene && scene.Linecast(centre, Transform.Position, out var hit))
            distance -= hit.distance;

        Transform.Rotation = rotation;
        Transform.Position = centre + Vector3.Transform(new Vector3(0, 0, -distance), rotation);

        var bound = Time.DeltaTime * smoothTime;
        velocityX = Clamp(velocityX, 0f, bound);
        velocityY = Clamp(velocityY, 0f, bound);
    }
}
