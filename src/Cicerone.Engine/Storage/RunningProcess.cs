namespace Cicerone.Engine;

/// <summary>
/// Whether the program that named a temporary file or folder after its process id still runs: its
/// half-written files are left alone, a dead one's are swept.
/// </summary>
public static class RunningProcess
{
    /// <summary>True for this process and for any other that has not exited.</summary>
    public static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
