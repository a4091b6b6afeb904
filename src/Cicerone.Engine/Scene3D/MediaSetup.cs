using System.Runtime.CompilerServices;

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

/// <summary>
/// One frame hook of type <typeparamref name="T"/> per world, made and added to the world's frame on first
/// use. Held weakly, so a world that is dropped takes its systems with it.
/// </summary>
internal static class PerWorld<T> where T : class, IFrameHook
{
    private static readonly ConditionalWeakTable<World, T> installed = new();

    public static T Install(World world, Func<T> create)
    {
        lock (installed)
        {
            if (installed.TryGetValue(world, out var s)) return s;
            s = create();
            installed.Add(world, s);
            world.AddHook(s);
            return s;
        }
    }

    public static T? Find(World world)
    {
        lock (installed) return installed.TryGetValue(world, out var s) ? s : null;
    }
}
