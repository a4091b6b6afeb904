namespace Cicerone.Components.Ar;

/// <summary>
/// Where the AR page's camera pictures come from, as the program found it: a video device (V4L2 index)
/// or a video file standing in for the camera. The program adds it to the platform parts only when it
/// has one; without it the AR page falls back to the video its screen names, or says there is none.
/// </summary>
public sealed record CameraSource(int? Device, string? VideoFile)
{
    /// <summary>The first video device, when the machine has one.</summary>
    public static CameraSource? FindDevice() => File.Exists("/dev/video0") ? new CameraSource(0, null) : null;
}
