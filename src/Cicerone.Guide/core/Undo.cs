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
/// Process-wide, never cleared; every operation holds <see cref="syncObj"/>. It holds at most
/// <see cref="MaxEntries"/>: a visitor who only ever goes forward (a kiosk left running all day)
/// would otherwise grow it without end, so the oldest entries are dropped, and backing out past the
/// last one kept lands on main as an empty stack does.
/// </summary>
public static class Undo
{
    /// <summary>Entries kept; far more pages than a visitor goes back through.</summary>
    public const int MaxEntries = 1000;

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
            if (stack.Count > MaxEntries) DropOldest();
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

    /// <summary>Under the lock: keeps the newest entries, in their order. A stack has no bottom to take from, so it is built again, a tenth below the bound, so this runs once every hundred pages.</summary>
    private static void DropOldest()
    {
        var kept = stack.Take(MaxEntries - MaxEntries / 10).Reverse().ToArray();
        stack.Clear();
        foreach (var item in kept) stack.Push(item);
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
