namespace Cicerone.Components.Map;

/// <summary>A web query in flight. <see cref="Completed"/> is raised once, on the main thread, with the answer or the error text.</summary>
public sealed class MapQuery
{
    private Action<string>? completed;

    /// <summary>The answer, once there; a handler added after that is called at once.</summary>
    public string? Result { get; private set; }

    public event Action<string> Completed
    {
        add { if (Result != null) value(Result); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Main thread only (the services deliver answers between frames).</summary>
    internal void Complete(string response)
    {
        if (Result != null) return;
        Result = response;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(response);
    }
}
