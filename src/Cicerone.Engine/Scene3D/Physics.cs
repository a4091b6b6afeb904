using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Ray and segment tests against the colliders of shown nodes of the current world (<see cref="World.Current"/>),
/// nearest hit first. A collider that contains the ray's origin (the segment's start) is not hit.
/// The same tests on a given world are on <see cref="Scene3DSystem"/>.
/// </summary>
public static class Physics
{
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return System() is { } s && s.Raycast(ray, maxDistance, out hit);
    }

    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity) =>
        System()?.RaycastAll(ray, maxDistance) ?? Array.Empty<RaycastHit>();

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>; distance is from the start.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit)
    {
        hit = default;
        return System() is { } s && s.Linecast(start, end, out hit);
    }

    private static Scene3DSystem? System() => World.Current is { } w ? Scene3DSystem.Find(w) : null;
}
