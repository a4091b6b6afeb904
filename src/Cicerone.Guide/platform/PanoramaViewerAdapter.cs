using Cicerone.Components.Panorama;
using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>The tour page's view of the panorama viewer placed on the same node.</summary>
public sealed class PanoramaViewerAdapter : Behaviour, IPanoramaViewer
{
    public bool GyroControlEnabled
    {
        get => GetComponent<PanoramaGyroControl>()?.Enabled ?? false;
        set
        {
            if (GetComponent<PanoramaGyroControl>() is { } gyro) gyro.Enabled = value;
        }
    }
}
