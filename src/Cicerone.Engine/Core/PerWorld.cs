using System.Runtime.CompilerServices;

namespace Cicerone.Engine;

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
