using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// GLFW functions that Raylib links in without exporting, found in the library's symbol table
/// (<see cref="ElfSymbols"/>) and checked against functions it does export.
/// </summary>
internal static class GlfwHidden
{
    /// <summary>The function's address, or zero with the reason (another build of the library, say).</summary>
    public static IntPtr Find(string name, out string? reason)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) { reason = "not a Linux build of the library"; return IntPtr.Zero; }
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)) { reason = "raylib not loaded"; return IntPtr.Zero; }
            return ElfSymbols.FindHidden(library, name, ["InitWindow", "CloseWindow", "PollInputEvents"], out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            reason = e.Message;
            return IntPtr.Zero;
        }
    }
}
