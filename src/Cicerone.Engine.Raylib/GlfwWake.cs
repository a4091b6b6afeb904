namespace Cicerone.Engine.Raylib;

/// <summary>
/// Wakes a window that sleeps until the next event, from any thread: GLFW's empty event, made for
/// exactly this. Without it (another build of the library) a sleeping window wakes only on input.
/// </summary>
internal static unsafe class GlfwWake
{
    private static delegate* unmanaged<void> postEmptyEvent;

    /// <summary>Finds the function once the window is open; false (with the reason) when it cannot.</summary>
    public static bool TryInstall(out string? reason)
    {
        reason = null;
        if (postEmptyEvent != null) return true;
        var post = GlfwHidden.Find("glfwPostEmptyEvent", out reason);
        if (post == IntPtr.Zero) return false;
        postEmptyEvent = (delegate* unmanaged<void>)post;
        return true;
    }

    /// <summary>Any thread; nothing before <see cref="TryInstall"/> succeeded.</summary>
    public static void Post()
    {
        var post = postEmptyEvent;
        if (post != null) post();
    }
}
