namespace Cicerone.Engine;

/// <summary>
/// The layout pass: fits root canvases to the window, then runs content-size fitters and layout
/// groups over the subtrees waiting in the world's <see cref="LayoutQueue"/>, horizontal axis first
/// (measure up, arrange down), then vertical. What the pass writes itself asks for no new layout;
/// anything else marked while it runs is laid out by another round of the same pass, up to
/// <see cref="MaxRounds"/> (the rest waits for the next frame). Code that needs settled rectangles
/// mid-frame (a scroll view's bounds, a raycast) calls <see cref="EnsureUpToDate"/>.
/// </summary>
public sealed class LayoutSystem : IFrameHook
{
    /// <summary>Rounds per pass: a layout that keeps marking itself dirty cannot hold the frame.</summary>
    public const int MaxRounds = 8;

    [ThreadStatic] private static bool running;

    public int Order => 0;

    public void Layout(World world) => EnsureUpToDate(world);

    public static bool NeedsRebuild(World world)
    {
        if (world.LayoutDirty) return true;
        var size = world.Backend.Renderer.Size;
        return CanvasOutOfDate(world.ScreenRoots, size) || CanvasOutOfDate(world.PersistentRoots, size);
    }

    public static void EnsureUpToDate(World world)
    {
        if (!running && NeedsRebuild(world)) Rebuild(world);
    }

    /// <summary>Lays out what waits, round after round, until nothing does.</summary>
    public static void Rebuild(World world)
    {
        if (running) return;
        running = true;
        try
        {
            var queue = world.LayoutQueue;
            var size = world.Backend.Renderer.Size;
            for (var round = 0; round < MaxRounds; round++)
            {
                FitCanvases(world.ScreenRoots, size);
                FitCanvases(world.PersistentRoots, size);
                if (queue.All)
                {
                    queue.All = false;
                    QueueRoots(queue, world.ScreenRoots);
                    QueueRoots(queue, world.PersistentRoots);
                }
                if (queue.Count == 0) return;
                LayOut(queue.TakeBatch());
            }
        }
        finally { running = false; }
    }

    private static void LayOut(List<Node> batch)
    {
        // A subtree inside another of the same batch is laid out with it.
        for (var i = 0; i < batch.Count; i++) batch[i].layoutBatched = true;
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var r = batch[i];
                if (!Due(r)) continue;
                Measure(r, axis);
                Arrange(r, axis);
            }
        }
        for (var i = 0; i < batch.Count; i++) batch[i].layoutBatched = false;
    }

    private static bool Due(Node n)
    {
        if (!n.IsAlive || !n.attached || n.Rect == null || !n.ActiveInHierarchy) return false;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.layoutBatched) return false;
        return true;
    }

    private static void QueueRoots(LayoutQueue queue, IReadOnlyList<Node> roots)
    {
        for (var i = 0; i < roots.Count; i++) queue.Add(roots[i]);
    }

    private static bool CanvasOutOfDate(IReadOnlyList<Node> roots, System.Numerics.Vector2 size)
    {
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is { } c && c.AppliedWindowSize != size) return true;
        return false;
    }

    // A canvas that takes a new size or scale marks itself for layout through its own setters.
    private static void FitCanvases(IReadOnlyList<Node> roots, System.Numerics.Vector2 size)
    {
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponent<Canvas>()?.Fit(size);
    }

    private static void Measure(Node n, int axis)
    {
        if (!n.ActiveSelf || !n.IsAlive) return;
        for (var i = 0; i < n.ChildCount; i++) Measure(n.GetChild(i), axis);
        n.GetComponent<LayoutGroup>()?.CalculateLayoutInput(axis);
    }

    private static void Arrange(Node n, int axis)
    {
        if (!n.ActiveSelf || !n.IsAlive) return;
        n.GetComponent<ContentSizeFitter>()?.SetLayout(axis);
        n.GetComponent<LayoutGroup>()?.SetLayout(axis);
        for (var i = 0; i < n.ChildCount; i++) Arrange(n.GetChild(i), axis);
    }
}
