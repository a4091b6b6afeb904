/*
 * Builds worlds and node trees for the headless frame benchmarks. A world from NewWorld comes
 * first, a canvas is created in it, and Bar and Child then hang nodes below that canvas.
 */
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Benchmarks;

/// <summary>The pieces the frame benchmarks build their pages from.</summary>
internal static class BenchUi
{
    public static World NewWorld(out HeadlessBackend backend)
    {
        backend = new HeadlessBackend(540, 960);
        var world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = backend, Log = new DebugLog() });
        UiSetup.Install(world);
        return world;
    }

    public static Node Canvas(World world, string name, int sortOrder = 0)
    {
        var canvas = world.CreateNode(name);
        canvas.AddComponent(new Canvas { sortOrder = sortOrder });
        return canvas;
    }

    /// <summary>A header or footer bar of four buttons with labels, laid out in a row.</summary>
    public static Node Bar(Node canvas, string name, bool top)
    {
        var bar = Child(canvas, name, r =>
        {
            // Both anchors and the pivot share one edge, y = 1 for top and 0 otherwise, so the bar
            // grows inward from it. The scroll view in FrameBenchmarks is inset by the same 160
            // units; change the two together.
            r.AnchorMin = new Vector2(0, top ? 1 : 0); r.AnchorMax = new Vector2(1, top ? 1 : 0); r.Pivot = new Vector2(0.5f, top ? 1 : 0);
            r.SizeDelta = new Vector2(0, 160);
        });
        bar.AddComponent(new Image { color = new Color(0.1f, 0.3f, 0.5f) });
        bar.AddComponent(new HorizontalLayoutGroup { padding = new RectOffset(20, 20, 20, 20), spacing = 20 });
        for (var i = 0; i < 4; i++)
        {
            var b = Child(bar, "Button " + i, null);
            b.AddComponent(new Image { color = Color.White });
            b.AddComponent<Button>();
            Child(b, "Label", r => r.Stretch()).AddComponent(new Text { text = top ? "Back" : "Map", alignment = TextAnchor.MiddleCenter });
        }
        return bar;
    }

    public static Node Child(Node parent, string name, Action<RectTransform>? setup)
    {
        // The setup callback runs before the node has a parent, so it can set the rectangle but
        // not read the parent's.
        var n = new Node(name);
        setup?.Invoke(n.Rect!);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    /// <summary>
    /// Counts the node itself too: a bar gives 1 + 4 buttons + 4 labels = 9.
    /// </summary>
    public static int Count(Node n)
    {
        var c = 1;
        for (var i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
        return c;
    }
}
