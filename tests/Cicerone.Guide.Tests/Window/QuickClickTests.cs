using Cicerone.Guide.Tests.Harness;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// Clicks shorter than a frame, sent to the real window the way a fast mouse or a touch screen sends
/// them: press and release in the same instant, through a virtual display of our own (Xvfb with its
/// XTest extension).
/// </summary>
[Collection(ProgramRuns.Name)]
public class QuickClickTests
{
    private static string? Xvfb => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (Xvfb == null) Skip = "no Xvfb: the quick-click test needs a virtual display of its own";
            else if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "no libXtst: the quick-click test sends clicks through XTest";
        }
    }

    [XvfbFact]
    public void AClickShorterThanAFrameOpensTheTile()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var run = new ProgramProcess();
        // The title is printed once the main page is on show; the click comes after it.
        var tour = run.Write("tour.txt", "expect-screen main\nprint title\nwait 4\nexpect-screen list\nquit\n");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = run.Folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { ProgramProcess.ProgramDll, "--language", "en", "--script", tour, "--settings-dir", run.SettingsDir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(run.Folder, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(run.Folder, "config");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).Result;
            Assert.Equal("Fortress of Varda", line);
            Thread.Sleep(300);
            // The window fills the display from its top-left corner: the second tile of the first row.
            display.InstantClick(270, 187);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stderr.Result}");
            Assert.DoesNotContain("Mouse clicks are read once a frame", stderr.Result);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>An Xvfb server on a free display number, ended with the test.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;
        private IntPtr connection;

        private VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

        public string Name { get; }

        public static VirtualDisplay Start(int width, int height)
        {
            for (var n = 150; n < 250; n++)
            {
                if (Taken(n)) continue;
                var psi = new ProcessStartInfo(Xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var server = Process.Start(psi)!;
                var display = new VirtualDisplay(server, $":{n}");
                for (var i = 0; i < 100 && !server.HasExited; i++)
                {
                    display.connection = XOpenDisplay(display.Name);
                    if (display.connection != IntPtr.Zero) return display;
                    Thread.Sleep(50);
                }
                display.Dispose(); // the number was taken after all: try the next
            }
            throw new InvalidOperationException("no free display number for Xvfb");
        }

        // A display number is taken while the server named in its lock file lives; a lock left by a
        // server that died (a killed test run) is stale, and Xvfb takes such a number over itself.
        private static bool Taken(int n)
        {
            var lockFile = $"/tmp/.X{n}-lock";
            if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
            try { return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}"); }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
        }

        /// <summary>Moves the pointer there, then presses and releases the first button at once.</summary>
        public void InstantClick(int x, int y)
        {
            XTestFakeMotionEvent(connection, 0, x, y, 0);
            XFlush(connection);
            Thread.Sleep(200);
            XTestFakeButtonEvent(connection, 1, true, 0);
            XTestFakeButtonEvent(connection, 1, false, 0);
            XFlush(connection);
        }

        public void Dispose()
        {
            if (connection != IntPtr.Zero) XCloseDisplay(connection);
            connection = IntPtr.Zero;
            // Asked to end, Xvfb removes its lock and socket; killed outright, it leaves them behind.
            try
            {
                if (!server.HasExited && (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(5000)))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }

        private const int SigTerm = 15;
        [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    }
}
