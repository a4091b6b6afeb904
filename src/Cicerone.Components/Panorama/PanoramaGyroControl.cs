using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Panorama;

/// <summary>
/// While enabled, sets the panorama's pan and tilt from the device's attitude. A device without a
/// gyroscope leaves the view to the finger.
/// </summary>
public sealed class PanoramaGyroControl : Behaviour
{
    // The attitude is the device's, lying flat, screen up; looking through the screen is a quarter turn from it.
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    protected override void OnEnable()
    {
        if (World.Device.Gyroscope.IsSupported) World.Device.Gyroscope.Enabled = true;
    }

    protected override void Update()
    {
        var gyro = World.Device.Gyroscope;
        if (!gyro.IsSupported || GetComponent<PanoramaViewer>() is not { } viewer) return;
        World.KeepAwake(); // the device turns the view with no input event
        var a = gyro.Attitude;
        var view = Quaternion.Concatenate(new Quaternion(a.X, a.Y, -a.Z, -a.W), Upright);
        var e = Transform.ToEuler(view);
        viewer.pan = e.Y;
        viewer.tilt = -(e.X > 180f ? e.X - 360f : e.X);
    }
}
