/*
 * Builds one interface tree by hand and times two ways of disturbing it. Setup makes the world,
 * fills a page canvas and an overlay canvas with helpers from BenchUi, and keeps hold of the two
 * things that later change: the map's layer and the narration bar's time text. Each benchmark call
 * then steps the shared frame counter, changes its one property and runs a single frame, so the
 * cost of a moved parent can be compared with that of a changed text.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using static Cicerone.Benchmarks.BenchUi;

namespace Cicerone.Benchmarks;

/// <summary>
/// A map page on the headless back end: header and footer bars, a list of places laid out in a
/// column, and a clipped map whose layer of 64 tiles and 24 labelled markers moves every frame, as
/// while the visitor pans it. A second canvas holds a narration bar whose time text changes.
/// </summary>
[MemoryDiagnoser]
public class PanningFrameBenchmarks
{
    private World world = null!;
    private Node layer = null!;
    private Text time = null!;
    /// <summary>
    /// Only its lowest three bits are read, so the patterns carry on unbroken if the counter wraps.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = NewWorld(out _);
        var page = Canvas(world, "Canvas");
        Bar(page, "Header", top: true);
        Bar(page, "Footer", top: false);

        // Anchors and pivot sit on the bottom edge, so the list grows upwards from 160 as its
        // height changes. No height is set here: the fitter below takes it from the rows'
        // preferred heights.
        var places = Child(page, "Places", r =>
        {
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0);
            r.AnchoredPosition = new Vector2(0, 160);
        });
        places.AddComponent(new VerticalLayoutGroup { spacing = 4, padding = new RectOffset(20, 20, 10, 10), childForceExpandHeight = false });
        places.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (var i = 0; i < 12; i++)
        {
            var row = Child(places, "Place " + i, null);
            row.AddComponent(new HorizontalLayoutGroup { spacing = 10, childForceExpandWidth = false });
            Child(row, "Dot", null).AddComponent(new LayoutElement { preferredWidth = 30, preferredHeight = 30 });
            Child(row, "Name", null).AddComponent(new Text { text = "Gate tower, east wall " + i, fontSize = 30 });
        }

        var map = Child(page, "Map", r => { r.Stretch(); r.OffsetMin = new Vector2(0, 700); r.OffsetMax = new Vector2(0, -160); });
        map.AddComponent(new Image { color = new Color(0.8f, 0.85f, 0.8f) });
        map.AddComponent<Mask>();
        // Tiles and markers all hang from this node, so PanningFrame shifts the lot by setting one
        // position.
        layer = Child(map, "Layer", r => r.SizeDelta = new Vector2(2048, 2048));
        // Offsets run from 0 * 256 - 896 = -896 to 7 * 256 - 896 = 896; with tiles 256 wide, the
        // eight of a row exactly span the layer's 2048.
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                Child(layer, $"Tile {x},{y}", r => { r.SizeDelta = new Vector2(256, 256); r.AnchoredPosition = new Vector2(x * 256 - 896, y * 256 - 896); })
                    .AddComponent(new Image { color = new Color(0.7f + x * 0.03f, 0.8f, 0.7f + y * 0.03f) });
        for (var i = 0; i < 24; i++)
        {
            // Multiplying and wrapping scatters the markers between -800 and 799 without a random
            // source, so every run has the same picture. Marker 11 gets y = 1661 % 1600 - 800 =
            // -739.
            var marker = Child(layer, "Marker " + i, r => { r.SizeDelta = new Vector2(48, 64); r.AnchoredPosition = new Vector2(i * 73 % 1600 - 800, i * 151 % 1600 - 800); });
            marker.AddComponent(new Image { color = new Color(0.9f, 0.2f, 0.2f) });
            Child(marker, "Label", r => { r.SizeDelta = new Vector2(300, 50); r.AnchoredPosition = new Vector2(0, 60); })
                .AddComponent(new Text { text = "Place " + i, fontSize = 28, alignment = TextAnchor.MiddleCenter });
        }

        var overlay = Canvas(world, "Overlay", sortOrder: 1);
        var bar = Child(overlay, "AudioBar", r =>
        {
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(0, 120); r.AnchoredPosition = new Vector2(0, 170);
        });
        bar.AddComponent(new Image { color = new Color(0.2f, 0.2f, 0.2f) });
        bar.AddComponent(new HorizontalLayoutGroup { padding = new RectOffset(20, 20, 20, 20), spacing = 20, childForceExpandWidth = false });
        Child(bar, "Play", null).AddComponent(new LayoutElement { preferredWidth = 80, preferredHeight = 80 });
        time = new Text { text = "00:00", fontSize = 36 };
        Child(bar, "Time", null).AddComponent(time);
        Console.WriteLine($"// nodes: {Count(page) + Count(overlay)}");
        // Work that only the first frames do is finished here and stays out of the measured calls.
        for (var i = 0; i < 5; i++) world.RunFrame(1 / 60f);
    }

    /// <summary>The map's layer moves every frame; nothing else changes.</summary>
    [Benchmark(Baseline = true)]
    public void PanningFrame()
    {
        frame++;
        // The offset repeats every eight frames and stays within 21 by 6, so the layer never
        // drifts away. x differs from one frame to the next, so no call finds the layer already in
        // place: frame 7 gives (21, 6), frame 8 gives (0, 0).
        layer.Rect!.AnchoredPosition = new Vector2((frame & 7) * 3, (frame & 3) * 2);
        world.RunFrame(1 / 60f);
    }

    /// <summary>The narration bar's time text, on a canvas of its own, changes every frame.</summary>
    [Benchmark]
    public void OverlayTextFrame()
    {
        frame++;
        // Odd and even frames get different strings, so each call really changes the text; both
        // have five characters.
        time.text = (frame & 1) == 0 ? "00:01" : "00:02";
        world.RunFrame(1 / 60f);
    }
}
