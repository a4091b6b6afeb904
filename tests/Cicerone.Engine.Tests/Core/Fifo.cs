using System.Runtime.InteropServices;

namespace Cicerone.Engine.Tests.Core;

/// <summary>Named pipes for tests of files that are not regular files: opening one for reading waits for a writer.</summary>
internal static class Fifo
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static void Make(string path) => Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
}
