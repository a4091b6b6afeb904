using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// GLFW functions that Raylib links in without exporting, found in the library's symbol table
/// (<see cref="ElfSymbols"/>) and checked against functions it does export. The table is read once,
/// for every function the window uses, whichever asks first.
/// </summary>
internal static class GlfwHidden
{
    private static readonly string[] Used = ["glfwInit", "glfwMakeContextCurrent", "glfwSetMouseButtonCallback", "glfwPostEmptyEvent"];

    private static readonly Lock gate = new();
    private static Dictionary<string, IntPtr>? found;
    private static string? failure;

    /// <summary>The function's address (one of those the window uses), or zero with the reason (another build of the library, say).</summary>
    public static IntPtr Find(string name, out string? reason)
    {
        lock (gate)
        {
            if (found == null && failure == null) found = Read(out failure);
            reason = failure;
            if (found == null) return IntPtr.Zero;
            if (found.TryGetValue(name, out var address)) return address;
            reason = $"the library's symbol table has no entry for {name}";
            return IntPtr.Zero;
        }
    }

    private static Dictionary<string, IntPtr>? Read(out string? reason)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) { reason = "not a Linux build of the library"; return null; }
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)) { reason = "raylib not loaded"; return null; }
            return ElfSymbols.FindHidden(library, Used, ["InitWindow", "CloseWindow", "PollInputEvents"], out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }
}
