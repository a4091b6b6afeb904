using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// Sends Raylib's own trace lines to the debug log instead of standard output, which belongs to the
/// program (a tour's <c>print</c> lines). Only warnings and errors are kept; Raylib's info chatter is not.
/// </summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? log;

    public static void Install(DebugLog target)
    {
        log = target;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = vsnprintf(buffer, size, text, args);
            var line = n < 0 ? Marshal.PtrToStringUTF8((IntPtr)text) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
            var target = log;
            if (target == null || line == null) return;
            // Tall glyphs (Arabic ligatures, combining marks) are drawn correctly; the note is noise.
            if (line.Contains("size is bigger than expected font size", StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) target.Error("Raylib: " + line);
            else if (level >= (int)TraceLogLevel.Warning) target.Warning("Raylib: " + line);
            else target.Write("Raylib: " + line);
        }
        catch
        {
            // A trace line is never worth unwinding through native code.
        }
    }

    // On x86-64 and arm64 Linux a va_list is passed as a pointer, so Raylib's argument can go straight on.
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
