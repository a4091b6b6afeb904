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
    private static bool installed;

    /// <summary>Lines said before there is a log (a window opening as the program starts), written once there is one.</summary>
    private static readonly List<(int level, string line)> early = new();
    private const int MaxEarlyLines = 64;
    private static readonly Lock gate = new();

    /// <summary>Takes Raylib's lines from now on; they are kept until <see cref="Install"/> names the log.</summary>
    public static void Listen()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
        }
    }

    public static void Install(DebugLog target)
    {
        Listen();
        (int level, string line)[] kept;
        lock (gate)
        {
            log = target;
            kept = early.ToArray();
            early.Clear();
        }
        foreach (var (level, line) in kept) Write(target, level, line);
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
            if (line == null) return;
            // Tall glyphs (Arabic ligatures, combining marks) are drawn correctly; the note is noise.
            if (line.Contains("size is bigger than expected font size", StringComparison.Ordinal)) return;
            DebugLog? target;
            lock (gate)
            {
                target = log;
                if (target == null)
                {
                    if (early.Count < MaxEarlyLines) early.Add((level, line));
                    return;
                }
            }
            Write(target, level, line);
        }
        catch
        {
            // A trace line is never worth unwinding through native code.
        }
    }

    private static void Write(DebugLog target, int level, string line)
    {
        if (level >= (int)TraceLogLevel.Error) target.Error("Raylib: " + line);
        else if (level >= (int)TraceLogLevel.Warning) target.Warning("Raylib: " + line);
        else target.Write("Raylib: " + line);
    }

    // On x86-64 and arm64 Linux a va_list is passed as a pointer, so Raylib's argument can go straight on.
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
