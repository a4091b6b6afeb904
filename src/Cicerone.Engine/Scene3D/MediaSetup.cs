namespace Cicerone.Engine;

/// <summary>
/// Adds the audio, video and 3D systems to a world's frame. Each is also added on its own the first time
/// one of its components comes alive, so calling this is only needed to have them in place from the start.
/// </summary>
public static class MediaSetup
{
    public static void Install(World world)
    {
        AudioSystem.Install(world);
        VideoSystem.Install(world);
        Scene3DSystem.Install(world);
    }
}
