namespace Cicerone.Engine;

/// <summary>
/// Handlers of one UI event, in two parts: those declared in a screen file and those added at run time.
/// <see cref="RemoveRuntimeHandlers"/> clears only the second part, so a screen's own wiring survives.
/// Handlers run in order, declared ones first; one that fails is logged and the rest still run.
/// </summary>
public sealed class EventList
{
    private Action[] declared = Array.Empty<Action>();
    private Action[] runtime = Array.Empty<Action>();

    public int DeclaredCount => declared.Length;
    public int RuntimeCount => runtime.Length;

    public void AddDeclared(Action handler) => HandlerArrays.Add(ref declared, handler);
    public void AddListener(Action handler) => HandlerArrays.Add(ref runtime, handler);
    public void RemoveListener(Action handler) => HandlerArrays.Remove(ref runtime, handler);
    public void RemoveRuntimeHandlers() => runtime = Array.Empty<Action>();

    public void Invoke()
    {
        // The arrays are replaced, never changed, so a handler that adds or removes handlers
        // affects the next invoke, not this one; invoking allocates nothing (drags invoke every frame).
        foreach (var h in declared) Run(h);
        foreach (var h in runtime) Run(h);
    }

    private static void Run(Action h)
    {
        try { h(); }
        catch (Exception e) { HandlerArrays.Failed(e); }
    }
}

/// <summary>As <see cref="EventList"/>, with one argument.</summary>
public sealed class EventList<T>
{
    private Action<T>[] declared = Array.Empty<Action<T>>();
    private Action<T>[] runtime = Array.Empty<Action<T>>();

    public int DeclaredCount => declared.Length;
    public int RuntimeCount => runtime.Length;

    public void AddDeclared(Action<T> handler) => HandlerArrays.Add(ref declared, handler);
    public void AddListener(Action<T> handler) => HandlerArrays.Add(ref runtime, handler);
    public void RemoveListener(Action<T> handler) => HandlerArrays.Remove(ref runtime, handler);
    public void RemoveRuntimeHandlers() => runtime = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var h in declared) Run(h, value);
        foreach (var h in runtime) Run(h, value);
    }

    private static void Run(Action<T> h, T value)
    {
        try { h(value); }
        catch (Exception e) { HandlerArrays.Failed(e); }
    }
}

/// <summary>Copy-on-write handler arrays shared by both event lists.</summary>
internal static class HandlerArrays
{
    public static void Add<TD>(ref TD[] list, TD handler) where TD : Delegate
    {
        var grown = new TD[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        list = grown;
    }

    /// <summary>Removes the first handler equal to <paramref name="handler"/>, if any.</summary>
    public static void Remove<TD>(ref TD[] list, TD handler) where TD : Delegate
    {
        var i = Array.IndexOf(list, handler);
        if (i < 0) return;
        var shrunk = new TD[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, i);
        Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
        list = shrunk;
    }

    public static void Failed(Exception e) => Debug.LogError($"Event handler failed: {LogText.Failure(e)}");
}
