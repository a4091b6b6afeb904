using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>
/// How the application finds the platform components a screen file placed: by the seam interface their
/// adapter implements, so a test's screen can place a fake in the same spot.
/// </summary>
public static class PlatformComponents
{
    /// <summary>The first component implementing <typeparamref name="T"/> on a shown node of the current screen, then of the persistent nodes; null when none.</summary>
    public static T? Find<T>(World? world) where T : class => world?.FindComponent<T>();

    /// <summary>The component implementing <typeparamref name="T"/> on that node; null when there is none or the node is gone.</summary>
    public static T? On<T>(Node? node) where T : class => node.Exists() ? node!.GetComponent<T>() : null;
}
