using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using static Cicerone.Benchmarks.BenchUi;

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
        world = BenchUi.NewWorld(out backend);
        var canvas = BenchUi.Canvas(world, "Canvas");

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
