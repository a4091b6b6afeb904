using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

/// <summary>Keeps a light where the main camera is, facing where it looks, so the side in view is lit.</summary>
public class LightUpdate3D : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        Transform.Position = cam.Transform.Position;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
