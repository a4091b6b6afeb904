namespace Cicerone.Engine;

/// <summary>
/// Handlers of one UI event, in two parts: those declared in a screen file and those added at run time.
/// <see cref="RemoveRuntimeHandlers"/> clears only the second part, so a screen's own wiring survives.
/// Handlers run in order, declared ones first; one that fails is logged and the rest still run.
/// </summary>
public sealed class EventList
{
    private readonly List<Action> declared = new();
    private readonly List<Action> runtime = new();

    public int DeclaredCount => declared.Count;
    public int RuntimeCount => runtime.Count;

    public void AddDeclared(Action handler) => declared.Add(handler);
    public void AddListener(Action handler) => runtime.Add(handler);
    public void RemoveListener(Action handler) => runtime.Remove(handler);
    public void RemoveRuntimeHandlers() => runtime.Clear();

    public void Invoke()
    {
        foreach (var h in declared.ToArray()) Run(h);
        foreach (var h in runtime.ToArray()) Run(h);
    }

    private static void Run(Action h)
    {
        try { h(); }
        catch (Exception e) { Debug.LogError($"Event handler failed: {e}"); }
    }
}

/// <summary>As <see cref="EventList"/>, with one argument.</summary>
public sealed class EventList<T>
{
    private readonly List<Action<T>> declared = new();
    private readonly List<Action<T>> runtime = new();

    public int DeclaredCount => declared.Count;
    public int RuntimeCount => runtime.Count;

    public void AddDeclared(Action<T> handler) => declared.Add(handler);
    public void AddListener(Action<T> handler) => runtime.Add(handler);
    public void RemoveListener(Action<T> handler) => runtime.Remove(handler);
    public void RemoveRuntimeHandlers() => runtime.Clear();

    public void Invoke(T value)
    {
        foreach (var h in declared.ToArray()) Run(h, value);
        foreach (var h in runtime.ToArray()) Run(h, value);
    }

    private static void Run(Action<T> h, T value)
    {
        try { h(value); }
        catch (Exception e) { Debug.LogError($"Event handler failed: {e}"); }
    }
}
