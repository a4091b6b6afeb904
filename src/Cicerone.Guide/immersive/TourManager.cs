using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Immersive;

public delegate void SetCamerPositionHandler(Vector3 position, Vector3 lookAt);

/// <summary>Places its camera when someone raises <see cref="SetCameraPosition"/>; nothing in the guide does yet.</summary>
public class TourManager : Behaviour
{
    public Node? Camera;

    public static event SetCamerPositionHandler? SetCameraPosition;

    internal static void ResetState() => SetCameraPosition = null;

    protected override void OnEnable() => SetCameraPosition += SetCamera;

    protected override void OnDisable() => SetCameraPosition -= SetCamera;

    public void SetCamera(Vector3 position, Vector3 lookAt)
    {
        if (!Camera.Exists()) return;
        Camera!.Transform.Position = position;
        Camera.Transform.LookAt(lookAt);
    }

    /// <summary>Raises the event (for tools and tests).</summary>
    public static void Raise(Vector3 position, Vector3 lookAt) => SetCameraPosition?.Invoke(position, lookAt);
}
