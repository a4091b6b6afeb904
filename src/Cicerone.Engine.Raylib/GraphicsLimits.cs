using System.Runtime.InteropServices;

namespace Cicerone.Engine.Raylib;

/// <summary>What the window's OpenGL context can hold, asked of the driver (Raylib does not say).</summary>
internal static class GraphicsLimits
{
    private const int GlMaxTextureSize = 0x0D33;

    /// <summary>Assumed when the driver cannot be asked: every OpenGL 3.3 driver holds at least this.</summary>
    private const int Assumed = 4096;

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GetIntegerv(int name, out int value);

    /// <summary>The widest texture side, on the thread that owns the context.</summary>
    public static int MaxTextureSize()
    {
        try
        {
            GetIntegerv(GlMaxTextureSize, out var size);
            return size >= 64 ? size : Assumed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Assumed; }
    }
}
