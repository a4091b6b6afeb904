namespace Cicerone.Engine;

/// <summary>A desktop has no gyroscope; tests use a simulated one.</summary>
public class Gyroscope
{
    public virtual bool IsSupported => false;
    public bool Enabled { get; set; }
    public virtual System.Numerics.Quaternion Attitude => System.Numerics.Quaternion.Identity;
}

/// <summary>A gyroscope whose attitude tests set.</summary>
public sealed class SimulatedGyroscope : Gyroscope
{
    public override bool IsSupported => true;
    public System.Numerics.Quaternion SimulatedAttitude { get; set; } = System.Numerics.Quaternion.Identity;
    public override System.Numerics.Quaternion Attitude => SimulatedAttitude;
}
