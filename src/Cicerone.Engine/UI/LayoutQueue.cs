namespace Cicerone.Engine;

/// <summary>
/// The nodes whose subtrees the next layout pass lays out: each the outermost layout group around
/// something that changed (or a root). <see cref="All"/> asks for every root at once (a new window size,
/// a test that forces a whole pass).
/// </summary>
public sealed class LayoutQueue
{
    private List<Node> pending = new();
    private List<Node> batch = new();

    /// <summary>Every root is laid out by the next pass.</summary>
    public bool All { get; set; } = true;

    public bool IsEmpty => !All && pending.Count == 0;

    /// <summary>How many subtrees wait.</summary>
    public int Count => pending.Count;

    internal void Add(Node node)
    {
        if (node.layoutQueued) return;
        node.layoutQueued = true;
        pending.Add(node);
    }

    /// <summary>
    /// Hands over what waits and starts an empty queue, so whatever is marked while the batch is laid out
    /// waits for the next round instead of being lost. The list is the queue's own and stays valid until
    /// the next call.
    /// </summary>
    internal List<Node> TakeBatch()
    {
        (batch, pending) = (pending, batch);
        pending.Clear();
        for (var i = 0; i < batch.Count; i++) batch[i].layoutQueued = false;
        return batch;
    }

    public void Clear()
    {
        All = false;
        for (var i = 0; i < pending.Count; i++) pending[i].layoutQueued = false;
        pending.Clear();
    }
}
