using System.Numerics;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Guide.Map;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Map;

/// <summary>The demo map's popup over its marker, labels that give way, and a view that keeps over its tiles.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MapPopupAndLabelTests
{
    private static GuideHarness OpenMap(string language = "en")
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.Tap("Tile", 7);
        Assert.Equal("map", g.Screen);
        g.Frames(2);
        return g;
    }

    private static MapView View(GuideHarness g) => g.World.FindComponent<MapView>()!;

    private static Cicerone.Engine.Rect Area(Node n) => n.Rect!.WorldRect;

    // Shown labels never overlap one another or another marker; with the switch off every label shows.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LabelsThatWouldCoverAnotherMarkerGiveWay(bool hide)
    {
        using var g = OpenMap();
        View(g).hideCollidingLabels = hide;
        View(g).SetZoomLevel(16);
        g.Frames(2);
        var markers = g.World.FindAll("Marker");
        var labels = markers.Select(m => m.FindChild("Label")).Where(l => l != null && l.ActiveSelf).Select(l => Area(l!)).ToList();
        var overlapping = labels.SelectMany((a, i) => labels.Skip(i + 1).Where(b => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax)).Count();
        if (hide) Assert.Equal(0, overlapping);
        else Assert.True(overlapping > 0, "zoomed out, the demo's labels pile up");
        Assert.Equal(hide, labels.Count < markers.Count(m => m.FindChild("Label") != null));
    }

    // A pan moves every marker with the map and leaves the labels that gave way hidden, as a zoom
    // would not; a marker tapped where it now stands still opens its popup.
    [Fact]
    public void APanCarriesTheMarkersAndTheirLabelsAlongAndTheyStillTakeTaps()
    {
        using var g = OpenMap();
        View(g).hideCollidingLabels = true;
        // Zoomed out the site is smaller than the view, which then keeps to its middle.
        View(g).keepToTiles = false;
        View(g).SetZoomLevel(16);
        g.Frames(2);
        var markers = g.World.FindAll("Marker");
        static bool Shown(Node m) => m.FindChild("Label") is { ActiveSelf: true };
        var hidden = markers.Where(m => !Shown(m)).ToList();
        Assert.NotEmpty(hidden);
        var before = markers.Select(m => Area(m).Center).ToList();
        var map = g.Find("Map");
        g.Drag(GuideHarness.Centre(map), new Vector2(-30, 20));
        g.Seconds(2);
        var moved = markers.Select((m, i) => Area(m).Center - before[i]).ToList();
        Assert.True(moved[0].Length() > 10, "the drag moved the map");
        Assert.All(moved, d => Assert.Equal(moved[0], d, new Vector2Comparer(0.01f)));
        Assert.Equal(hidden, markers.Where(m => !Shown(m)));
        // Zoomed in, more room: fewer labels give way.
        View(g).SetZoomLevel(18);
        g.Frames(2);
        Assert.True(markers.Count(m => !Shown(m)) < hidden.Count);
        var target = markers.First(m => map.Rect!.WorldRect.Contains(Area(m).Center));
        g.Tap(target);
        Assert.NotNull(g.World.Find("MapWindow"));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    // A long drag stops at the edge of the site's tiles instead of gliding into the empty world.
    [Fact]
    public void PanningStopsAtTheTilesBounds()
    {
        using var g = OpenMap();
        var before = View(g).Centre;
        for (var i = 0; i < 5; i++) g.Drag(GuideHarness.Centre(g.Find("Map")), new Vector2(-2000, 0));
        g.Seconds(2);
        var box = View(g).Tiles!.Source.Bounds!.Value;
        var after = View(g).Centre;
        Assert.True(after.x > before.x);
        Assert.InRange(after.x, box.X0, box.X1);
    }

    // The popup is opaque, has a close button, and points at its marker from within the body.
    [Theory]
    [InlineData("en")]
    [InlineData("arb")]
    public void ThePopupStandsOverItsMarkerAndCloses(string language)
    {
        using var g = OpenMap(language);
        var marker = g.Nth("Marker", 3);
        g.Tap(marker);
        var popup = g.Find("MapWindow");
        Assert.Equal(1f, popup.GetComponent<Cicerone.Engine.Image>()!.color.a);
        var pointer = Area(popup.FindChild(MarkerClick.PointerName)!);
        Assert.InRange(pointer.Center.X, Area(marker).xMin - 40, Area(marker).xMax + 40);
        var body = Area(g.Find("body"));
        Assert.True(Area(popup).yMax <= body.yMax + 0.5f && Area(popup).yMin >= body.yMin - 0.5f);
        g.Tap("Close");
        Assert.Null(g.World.Find("MapWindow"));
        Assert.Equal("map", g.Screen);
    }

    // In a wide window the body is short: every marker's popup still fits above or below its marker,
    // inside the body, and never covers the marker it points at.
    [Theory]
    [InlineData(1280, 800, "en")]
    [InlineData(1280, 800, "arb")]
    [InlineData(1920, 1080, "en")]
    [InlineData(540, 960, "en")]
    public void InAnyWindowThePopupLeavesItsMarkerInSight(int width, int height, string language)
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language, start: false);
        using var _ = g;
        g.Backend.Size = new Vector2(width, height);
        g.World.Screens.LoadNow("main");
        g.Frames(2);
        g.Tap("Tile", 7);
        Assert.Equal("map", g.Screen);
        g.Frames(2);
        var body = Area(g.Find("body"));
        var markers = g.World.FindAll("Marker").Where(m => m.ActiveInHierarchy && body.Contains(Area(m).Center)).ToList();
        Assert.NotEmpty(markers);
        foreach (var marker in markers)
        {
            g.Tap(marker);
            var popup = Area(g.Find("MapWindow"));
            var m = Area(marker);
            Assert.True(popup.yMax <= body.yMax + 0.5f && popup.yMin >= body.yMin - 0.5f && popup.xMin >= body.xMin - 0.5f && popup.xMax <= body.xMax + 0.5f,
                $"popup {popup} outside body {body}");
            Assert.False(popup.xMin < m.xMax && m.xMin < popup.xMax && popup.yMin < m.yMax && m.yMin < popup.yMax,
                $"popup {popup} covers marker {m}");
            g.Tap("Close");
            Assert.Null(g.World.Find("MapWindow"));
        }
    }

    // A guide's own popup template without a Pointer keeps the popup where it always stood.
    [Fact]
    public void APopupTemplateWithoutAPointerStandsInTheMiddleAsBefore()
    {
        using var guide = new Cicerone.Guide.Tests.Fixtures.TempGuide();
        var template = guide.ReadText("templates/MapWindow.template");
        guide.WriteText("templates/MapWindow.template", template[..template.IndexOf("node \"Pointer\"", StringComparison.Ordinal)]);
        using var g = new GuideHarness(guide.Root, "en");
        g.Tap("Tile", 7);
        g.Frames(2);
        g.Tap("Marker", 3);
        Assert.Equal(new Vector2(0, 200), g.Find("MapWindow").Rect!.AnchoredPosition);
    }
}
