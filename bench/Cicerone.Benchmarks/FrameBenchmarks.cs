using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;

namespace Cicerone.Benchmarks;

/// <summary>
/// One frame (input, behaviours, layout, UI draw submission) of a page of about 500 nodes on the
/// headless back end: a header and footer bar of buttons, a scroll view whose content is a vertical
/// list with a size fitter, rows of icon, title and wrapped text.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;
    private HeadlessBackend backend = null!;
    private Node content = null!;
    private int frame;

    public int NodeCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        backend = new HeadlessBackend(540, 960);
        world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = backend, Log = new DebugLog() });
        UiSetup.Install(world);
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();

        var header = Bar(canvas, "Header", top: true);
        var footer = Bar(canvas, "Footer", top: false);

        var view = Child(canvas, "Scroll View", r =>
        {
            r.Stretch();
            r.OffsetMin = new Vector2(0, 160);
            r.OffsetMax = new Vector2(0, -160);
        });
        view.AddComponent(new Image { color = new Color(0.95f, 0.95f, 0.95f) });
        view.AddComponent<Mask>();
        content = Child(view, "Content", r =>
        {
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = Vector2.Zero;
        });
        content.AddComponent(new VerticalLayoutGroup { spacing = 8, padding = new RectOffset(20, 20, 20, 20), childForceExpandHeight = false });
        content.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        view.AddComponent(new ScrollRect { content = content, horizontal = false });

        for (var i = 0; i < 96; i++)
        {
            var row = Child(content, "Row " + i, null);
            row.AddComponent(new Image { color = Color.White });
            row.AddComponent<Button>().onClick.AddListener(() => { });
            row.AddComponent(new HorizontalLayoutGroup { spacing = 16, padding = new RectOffset(10, 10, 10, 10), childForceExpandWidth = false, childForceExpandHeight = false });
            var icon = Child(row, "Icon", null);
            icon.AddComponent(new Image { color = new Color(0.2f, 0.4f, 0.8f) });
            icon.AddComponent(new LayoutElement { preferredWidth = 120, preferredHeight = 120 });
            var column = Child(row, "Texts", null);
            column.AddComponent(new VerticalLayoutGroup { childForceExpandHeight = false });
            column.AddComponent(new LayoutElement { flexibleWidth = 1 });
            Child(column, "Title", null).AddComponent(new Text { text = "<b>Room " + i + "</b>", fontSize = 44 });
            Child(column, "Caption", null).AddComponent(new Text { text = "The old armoury, with the gate tower and the chapel of St. George beyond it, item " + i, fontSize = 32 });
        }
        _ = header; _ = footer;
        NodeCount = Count(canvas);
        Console.WriteLine($"// nodes: {NodeCount}");
        for (var i = 0; i < 5; i++) world.RunFrame(1 / 60f);
    }

    private static Node Bar(Node canvas, string name, bool top)
    {
        var bar = Child(canvas, name, r =>
        {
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

    private static Node Child(Node parent, string name, Action<RectTransform>? setup)
    {
        var n = new Node(name);
        setup?.Invoke(n.Rect!);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    private static int Count(Node n)
    {
        var c = 1;
        for (var i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
        return c;
    }

    /// <summary>Nothing changes: no layout pass runs; everything is drawn.</summary>
    [Benchmark(Baseline = true)]
    public void SteadyFrame() => world.RunFrame(1 / 60f);

    /// <summary>Something marked the layout dirty: the whole layout pass runs, texts keep their layouts.</summary>
    [Benchmark]
    public void RelayoutFrame()
    {
        world.LayoutDirty = true;
        world.RunFrame(1 / 60f);
    }

    /// <summary>The list moves every frame, as while dragging it.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        frame++;
        content.Rect!.AnchoredPosition = new Vector2(0, (frame & 1) == 0 ? 400 : 420);
        world.RunFrame(1 / 60f);
    }
}
