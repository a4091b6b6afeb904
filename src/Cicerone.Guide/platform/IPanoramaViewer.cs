namespace Cicerone.Guide.Platform;

/// <summary>What the tour page asks of the panorama viewer on its panorama's node.</summary>
public interface IPanoramaViewer
{
    /// <summary>Whether turning the device turns the view (it does nothing on a device without a gyroscope).</summary>
    bool GyroControlEnabled { get; set; }
}
