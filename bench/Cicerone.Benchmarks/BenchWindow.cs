using Cicerone.Engine;
using Cicerone.Engine.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>The real window for the window benchmarks, its frames unpaced: they are measured, not held to 60 a second.</summary>
internal static class BenchWindow
{
    public static RaylibBackend Open(int width = 540, int height = 960)
    {
        var window = new RaylibBackend(new DebugLog(), new NoVideo(), width, height);
        // The renderer sets the frame rate at the end of every frame; a frame rate set from outside would not hold.
        ((RaylibRenderer)window.Renderer).Unpaced = true;
        return window;
    }
}
