namespace Cicerone.Guide.Platform;

/// <summary>A web request in flight; <see cref="Completed"/> is raised once, on the main thread.</summary>
public sealed class WebQuery
{
    private Action<string>? completed;
    private string? result;

    public event Action<string> Completed
    {
        add { if (result != null) value(result); else completed += value; }
        remove => completed -= value;
    }

    public bool IsDone => result != null;

    public void Complete(string response)
    {
        if (result != null) return;
        result = response;
        completed?.Invoke(response);
        completed = null;
    }
}
