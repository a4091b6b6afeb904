namespace Cicerone.Guide.Platform;

public interface ILocationService
{
    /// <summary>Last device position; (0, 0) until the first fix.</summary>
    Vector2d GetUserPosition();
    /// <summary>Raised once, when the first position is known.</summary>
    event Action? FirstFix;
}
