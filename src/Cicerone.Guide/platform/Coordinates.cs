using System.Numerics;

namespace Cicerone.Guide.Platform;

/// <summary>The comparisons of coordinate pairs: equal when the squared distance is below 1e-10 in single precision.</summary>
public static class Coordinates
{
    public static bool IsZero(Vector2 p) => p.X * p.X + p.Y * p.Y < 1e-10f;
    public static bool Same(Vector2 a, Vector2 b) => IsZero(a - b);
    public static Vector2 Narrow(Vector2d p) => new((float)p.x, (float)p.y);
}
