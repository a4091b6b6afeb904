namespace Cicerone.Guide.Media;

/// <summary>The one-second release both players share: a seek lock older than a second no longer holds.</summary>
internal static class SeekLock
{
    public static void Release(object lockObj, ref bool locked, DateTime lastLock, DateTime now)
    {
        lock (lockObj)
        {
            if ((now - lastLock).TotalSeconds > 1) locked = false;
        }
    }

    public static void Set(object lockObj, ref bool locked, ref DateTime lastLock, DateTime now)
    {
        lock (lockObj)
        {
            locked = true;
            lastLock = now;
        }
    }

    /// <summary>A press in this frame: the primary button went down, or the first touch ended.</summary>
    public static bool PressedThisFrame(Cicerone.Engine.InputState input) =>
        input.GetMouseButtonDown(0) || (input.TouchCount > 0 && input.GetTouch(0).phase == Cicerone.Engine.TouchPhase.Ended);
}
