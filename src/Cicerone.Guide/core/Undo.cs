using Cicerone.Engine;

namespace Cicerone.Guide.Core;

/// <summary>One back-stack entry: the page left and its vertical scroll offset.</summary>
public sealed class UndoItem
{
    public string? action;
    public string? data;
    public float lastSliderPosition;

    public UndoItem(string? action, string? data, float lastSliderPosition)
    {
        this.action = action;
        this.data = data;
        this.lastSliderPosition = lastSliderPosition;
    }
}

/// <summary>
/// The back stack: pages left by page switches, newest on top, each with the scroll offset it had.
/// Process-wide, never cleared; every operation holds <see cref="syncObj"/>.
/// </summary>
public static class Undo
{
    public static readonly Stack<UndoItem> stack = new();
    // Single-threaded like the rest of the frame loop; kept as the back stack's guard, always taken after LoadData.syncObj.
    public static readonly object syncObj = new();

    /// <summary>Pushes the page being left, with the vertical anchored position of its node "slider".</summary>
    public static void Add(string? _action, string? _data)
    {
        if (_action is "back" or "none") return;
        lock (syncObj)
        {
            stack.Push(new UndoItem(_action, _data, CurrentSliderOffset()));
        }
    }

    /// <summary>Pops the top entry; an empty stack gives a fresh ("main", "main", 0).</summary>
    public static UndoItem Back()
    {
        lock (syncObj)
        {
            return stack.Count > 0 ? stack.Pop() : Default();
        }
    }

    public static UndoItem Peek()
    {
        lock (syncObj)
        {
            return stack.Count > 0 ? stack.Peek() : Default();
        }
    }

    internal static void ResetState()
    {
        lock (syncObj) stack.Clear();
    }

    private static UndoItem Default() => new("main", "main", 0);

    internal static float CurrentSliderOffset()
    {
        // Reached from the dispatcher, which has no world of its own to hand on.
        var slider = World.Current?.Find("slider");
        return slider?.Rect?.AnchoredPosition.Y ?? 0f;
    }
}
