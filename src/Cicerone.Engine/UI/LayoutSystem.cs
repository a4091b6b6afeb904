namespace Cicerone.Engine;

/// <summary>
/// The layout pass: fits root canvases to the window, then runs content-size fitters and layout
/// groups over every shown UI tree, horizontal axis first (measure up, arrange down), then vertical.
/// It runs only when something marked the world's layout dirty or the window changed size, and
/// clears the flag. Code that needs settled rectangles mid-frame (a scroll view's bounds, a raycast)
/// calls <see cref="EnsureUpToDate"/>.
/// </summary>
public sealed class LayoutSystem : IFrameHook
{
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

    public static void Rebuild(World world)
    {
        if (running) return;
        running = true;
        try
        {
            var size = world.Backend.Renderer.Size;
            FitCanvases(world.ScreenRoots, size);
            FitCanvases(world.PersistentRoots, size);
            for (var axis = 0; axis < 2; axis++)
            {
                Walk(world.ScreenRoots, axis);
                Walk(world.PersistentRoots, axis);
            }
            world.LayoutDirty = false;
        }
        finally { running = false; }
    }

    private static bool CanvasOutOfDate(IReadOnlyList<Node> roots, System.Numerics.Vector2 size)
    {
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is { } c && c.AppliedWindowSize != size) return true;
        return false;
    }

    private static void FitCanvases(IReadOnlyList<Node> roots, System.Numerics.Vector2 size)
    {
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponent<Canvas>()?.Fit(size);
    }

    private static void Walk(IReadOnlyList<Node> roots, int axis)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.Rect == null) continue;
            Measure(r, axis);
            Arrange(r, axis);
        }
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
