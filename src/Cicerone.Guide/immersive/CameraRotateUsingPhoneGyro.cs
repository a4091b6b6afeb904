/*
 * Awake switches the gyroscope on even after warning that it is unsupported; each Update then
 * overwrites the node's world rotation from the current attitude, so no turn accumulates between
 * frames.
 */
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>Turns its node with the device: a quarter turn up, then the gyroscope's attitude.</summary>
public class CameraRotateUsingPhoneGyro : Behaviour
{
    private static Quaternion QuarterPitch => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    protected override void Awake()
    {
        var device = World.Device;
        if (!device.Gyroscope.IsSupported)
        {
            Log.Write("WARNING: Gyro not supported");
            if (device.Platform is not (PlatformKind.IPhone or PlatformKind.Android)) Log.Write("WARNING: Gyro only works on phone");
        }
        device.Gyroscope.Enabled = true;
    }

    protected override void Update()
    {
        var a = World.Device.Gyroscope.Attitude;
        // An identity attitude becomes (0, 0, 0, -1), which is still no turn, leaving just the
        // quarter pitch.
        var q = new Quaternion(a.X, a.Y, -a.Z, -a.W);
        Transform.Rotation = Quaternion.Concatenate(q, QuarterPitch);
        Log.Write("transQuat = " + Engine.Transform.ToEuler(q));
    }
}
