/*
 * Checks the map page against real tile files: markers and popups, pan, zoom and glide, tile
 * loading, and the faults of settings, records and tiles. MapPageTests works mainly on the demo
 * through OpenMap, which taps the map's tile on the main page; MapDocumentTests writes its own map
 * document into a TempGuide and opens the page directly. Tiles arrive from other threads, so a
 * test that counts them runs frames until the source is no longer busy. LoadData, Undo and
 * MarkerClick hold static state, so both classes are in the process-wide collection.
 */
using System.Numerics;
using Cicerone.Components.Map;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Map;

/// <summary>The demo's map page on the real map view: markers, the popup, the map actions, gestures.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MapPageTests
{
    /// <summary>
    /// Goes through the main page's tile and not straight to the map, so the back stack holds the
    /// main page, which the popup test counts on.
    /// </summary>
    private static GuideHarness OpenMap(string language = "en")
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.Tap("Tile", 7);
        Assert.Equal("map", g.Screen);
        g.Frames(1); // markers stand at their places once the screen has been laid out
        // The pan and zoom arithmetic is checked over the whole world, not only over the site's tiles.
        View(g).keepToTiles = false;
        return g;
    }

    private static MapView View(GuideHarness g) => g.World.FindComponent<MapView>()!;

    /// <summary>Runs frames until the tiles on show are loaded (they load on other threads).</summary>
    private static void Settle(GuideHarness g)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // At least one frame runs before Busy is read, since tiles are asked for as frames run.
        // The short sleep leaves time to the loading threads. After ten seconds the loop simply
        // ends and the test's own assertions decide; a map without a tile source leaves it after
        // one frame.
        do { g.Frames(1); Thread.Sleep(2); } while (View(g).Tiles is { Busy: true } && DateTime.UtcNow < until);
        g.Frames(2);
    }

    [Fact]
    public void TheMapShowsItsTilesItsEightMarkersAndTheAttribution()
    {
        using var g = OpenMap();
        Settle(g);
        var view = View(g);
        var layer = view.Node.GetComponent<MapLayer>()!;
        Assert.Equal(8, g.World.FindAll("Marker").Count);
        Assert.True(layer.TilesDrawn > 0);
        Assert.Equal((5, 20), (view.MinZoom, view.MaxZoom));
        Assert.Equal("google.satellite", view.MapStyle);
        Assert.Equal("Fortress of Varda demo map, drawn for Cicerone", g.TextOf("Attribution"));
        // The tolerance of 1e-5 degrees is about one metre of latitude.
        Assert.Equal(new LonLat(19.305, 44.1118), view.GetCenter(), new LonLatComparer(1e-5));
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("You must enter the google API keys.", StringComparison.Ordinal));
    }

    // A broken settings file: one line with the file, the place and what is wrong; not the online
    // services' complaint about keys with a stack trace, which hid the cause.
    [Theory]
    [InlineData("{\n  \"styles\": {\n    \"a\": { \"xyz\": } }\n}", "line 3, column 19 ($.styles.a.xyz): '}' is an invalid start of a value;")]
    [InlineData("{ \"defaultStyle\": 3 }", "line 1, column 20 ($.defaultStyle): The JSON value could not be converted to System.String;")]
    [InlineData("{ \"styles\": [", "line 1, column 14 ($.styles): ")]
    public void MapSettingsThatDoNotReadAreOneLineNamingTheFileAndThePlace(string json, string fault)
    {
        using var guide = new TempGuide();
        guide.WriteText("map/map.json", json);
        using var g = guide.Start("en");
        g.Tap("Tile", 7);
        Assert.Equal("map", g.Screen);
        g.Frames(3);
        var line = Assert.Single(g.Log.Lines, l => l.StartsWith("Map settings", StringComparison.Ordinal));
        // Only the start of the parser's message is compared, and the line itself is passed along
        // so that a failure shows it.
        Assert.True(line.StartsWith("Map settings \"map/map.json\" do not read: " + fault, StringComparison.Ordinal), line);
        Assert.EndsWith("; the map has no tiles.", line);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("google API keys", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryVisitShowsTheMarkerPictureAndLeavingTheMapLetsItGo()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        // The count on the main page is the baseline to which each return from the map has to come
        // back.
        var onMain = g.World.Resources.LoadedSpriteCount;
        // More than one visit is needed: a picture that was released but kept for reuse would only
        // show on the second, and one that leaks would raise the count on the way back.
        for (var visit = 0; visit < 3; visit++)
        {
            g.Tap("Tile", 7);
            Assert.Equal("map", g.Screen);
            var picture = View(g).markerSprite!;
            Assert.False(picture.Released);
            Assert.Same(picture, g.Find("Marker").GetComponent<Cicerone.Engine.Image>()!.sprite);
            g.Back();
            Assert.Equal("main", g.Screen);
            Assert.Equal(onMain, g.World.Resources.LoadedSpriteCount);
        }
    }

    [Fact]
    public void ZoomedInBeforeItsTilesArriveTheMapShowsTheCoarserTilesScaled()
    {
        using var g = OpenMap();
        Settle(g);
        var layer = View(g).Node.GetComponent<MapLayer>()!;
        var loaded = layer.TilesDrawn;
        // Only one frame follows, without Settle, so the map is seen before its new tiles can
        // arrive. One tile of level 17 covers 4 by 4 tiles of level 19.
        View(g).SetZoomLevel(19);
        g.Frames(1);
        // No tile of level 19 can be there yet: every one of them shows its part of a level-17 tile.
        Assert.Equal(0, layer.TilesDrawn);
        Assert.True(layer.StandInsDrawn >= loaded);
        Settle(g);
        Assert.True(layer.TilesDrawn > 0);
    }

    [Fact]
    public void ZoomedOutFarBelowItsTilesTheSiteStillShowsAndNothingOffItIsAskedFor()
    {
        using var g = OpenMap();
        var view = View(g);
        var layer = view.Node.GetComponent<MapLayer>()!;
        view.SetZoomLevel(8);   // the demo's coarsest tiles are of level 14: thousands across the view
        Settle(g);
        // Six levels up, one tile stands for 64 by 64 tiles of level 14, so the whole site fits
        // into the single tile that is drawn.
        Assert.Equal(1, layer.TilesDrawn + layer.StandInsDrawn);
        Assert.True(view.Tiles!.Source.Bounds.HasValue);
    }

    [Fact]
    public void AtItsOwnLevelsTheMapShowsTilesBeyondTheBoundsItsFileStates()
    {
        // The demo's stated bounds are the site's; its coarser levels cover the country around it.
        using var g = OpenMap();
        Settle(g);
        var view = View(g);
        var south = WebMercator.TileAt(new LonLat(19.305, 44.1085), (int)view.Zoom);
        // Unit y grows southwards, so a value above Y1 lies south of the stated bounds. This makes
        // sure that the chosen place is really outside them before its tile is looked up.
        Assert.True(WebMercator.ToUnit(new LonLat(19.305, 44.1085)).y > view.Tiles!.Source.Bounds!.Value.Y1);
        Assert.NotNull(view.Tiles.Get(south, g.World.Clock.FrameCount));
    }

    [Fact]
    public void ATapOnAMarkerOpensItsPopupAndTheNextReleaseAnywhereClosesIt()
    {
        using var g = OpenMap();
        // Markers are counted from one in the order of their records, so this is the third.
        g.Tap("Marker", 3);
        var popup = g.Find("MapWindow");
        Assert.Equal("Great hall", g.TextOf("Title"));
        Assert.StartsWith("The hall of feasts", g.TextOf("Description"));
        Assert.Equal("pictures/hall", popup.GetChild(0).GetComponent<Cicerone.Engine.Image>()!.sprite!.Path);
        // (The demo's popup stands over its marker: see MapPopupAndLabelTests.)

        // Another marker, one the popup does not cover, replaces it.
        var area = popup.Rect!.WorldRect;
        // A marker under the popup cannot be used, because the tap would land on the popup and
        // press its button.
        var other = g.World.FindAll("Marker").First(m => !area.Contains(GuideHarness.Centre(m)) && m != g.Nth("Marker", 3));
        g.Tap(other);
        // Exactly one popup: the second tap has to close the first as well as open its own.
        Assert.Single(g.World.FindAll("MapWindow"));
        Assert.NotEqual("Great hall", g.TextOf("Title"));

        g.TapAt(new Vector2(5, 500));
        Assert.Empty(g.World.FindAll("MapWindow"));
    }

    [Fact]
    public void EachMarkerOpensItsOwnPopupEvenWhenTwoShareANameOrANameIsLongerThanALabel()
    {
        using var guide = new TempGuide();
        // The name has 102 characters: 4, then 90, then 8. The two wells share a name and differ
        // in title and longitude, so only a marker tied to its own record gives all three titles.
        var longName = "The " + new string('o', 90) + "ld tower";
        static string Marker(string name, string title, string latitude, string longitude) =>
            $"<marker><name>{name}</name><title>{title}</title><latitude>{latitude}</latitude><longitude>{longitude}</longitude></marker>";
        guide.Document("en", "map", Documents.Page("map", "Map", "<markers>" +
            Marker("Well", "West well", "44.1118", "19.3040") + Marker("Well", "East well", "44.1118", "19.3060") +
            Marker(longName, "Old tower", "44.1125", "19.3050") + "</markers>"));
        using var g = new GuideHarness(guide.Root, "en");
        g.Tap("Tile", 7);
        g.Frames(1);
        var titles = new List<string>();
        for (var k = 1; k <= 3; k++)
        {
            g.Tap("Marker", k);
            titles.Add(g.TextOf("Title"));
            // Closes the popup at an empty spot near the left edge, so that it cannot cover the
            // next marker to be tapped.
            g.TapAt(new Vector2(5, 500));
        }
        Assert.Equal(new[] { "West well", "East well", "Old tower" }, titles);
    }

    [Fact]
    public void APinUnderANeighboursLabelStillTakesItsTap()
    {
        using var g = OpenMap();
        // The fortress's pin stands under the label of the great hall, placed after it.
        var fortress = g.Nth("Marker", 1);
        var hallLabel = g.Nth("Marker", 3).FindChild("Label")!;
        // The precondition of the test: if the label no longer covered the pin, the tap would
        // succeed without proving anything.
        Assert.True(hallLabel.Rect!.WorldRect.Contains(GuideHarness.Centre(fortress)));
        g.Tap(fortress);
        Assert.Equal("Fortress of Varda", g.TextOf("Title"));
    }

    [Fact]
    public void ThePopupsButtonPutsTheMapUnderTheNextPageAndFollowsTheMarker()
    {
        using var g = OpenMap();
        g.Tap("Marker", 2);
        // The popup is itself the button: a tap on it opens the page that the marker's record
        // leads to.
        g.Tap("MapWindow");
        Assert.Equal("info", g.Screen);
        Assert.Equal(("info", "gate"), (LoadData.action, LoadData.data));
        // The map entry of the page left, and the ("map", "map") that the button pushed first.
        Assert.Equal(new[] { ("map", "map"), ("map", "map"), ("main", "main") }, Undo.stack.Select(e => (e.action!, e.data!)));
    }

    [Fact]
    public void DraggingPansTheMapAndADragFromAMarkerOpensNothing()
    {
        using var g = OpenMap();
        var view = View(g);
        var from = GuideHarness.Centre(g.Nth("Marker", 1));
        // The place on the map under the finger, kept to be compared with what lies under the
        // finger at the end.
        var place = view.ScreenToUnit(from);
        var by = new Vector2(-120, 60);
        // Moved, then held still before the release: the map follows the finger and does not glide on.
        g.Backend.Enqueue(new RawInput { PointerPosition = from, PointerHeld = true });
        g.Frames(1);
        // Ten moves of (-12, 6) pixels, one a frame, from the marker to the end of the drag.
        for (var i = 1; i <= 10; i++) { g.Backend.Enqueue(new RawInput { PointerPosition = from + by * i / 10, PointerHeld = true }); g.Frames(1); }
        for (var i = 0; i < 10; i++) { g.Backend.Enqueue(new RawInput { PointerPosition = from + by, PointerHeld = true }); g.Frames(1); }
        g.Backend.Enqueue(new RawInput { PointerPosition = from + by });
        g.Frames(10);

        Assert.Empty(g.World.FindAll("MapWindow"));
        var under = view.ScreenToUnit(from + by);
        // The map has to follow the finger exactly: the place first touched must now lie under the
        // point where the finger was lifted.
        Assert.Equal(place.x, under.x, 7);
        Assert.Equal(place.y, under.y, 7);
    }

    [Fact]
    public void AFlickGlidesOnAndComesToRest()
    {
        using var g = OpenMap();
        var view = View(g);
        // Five quick steps with no pause before the release, so the map still has speed when it is
        // let go.
        g.Drag(new Vector2(270, 400), new Vector2(-150, 0), steps: 5);
        // Reads the map at one fixed point of the screen, so any change from here on is movement
        // of the map. Dragging to the left brings places further east under that point, which
        // raises x.
        var released = view.ScreenToUnit(new Vector2(270, 480)).x;
        g.Frames(20);
        var later = view.ScreenToUnit(new Vector2(270, 480)).x;
        g.Frames(300);
        var rest = view.ScreenToUnit(new Vector2(270, 480)).x;
        g.Frames(5);
        Assert.True(later > released);
        Assert.True(rest > later);
        // Compared without a tolerance: a map at rest must not creep, not even by a fraction of a
        // pixel.
        Assert.Equal(rest, view.ScreenToUnit(new Vector2(270, 480)).x);
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerWithinTheZoomLimits()
    {
        using var g = OpenMap();
        var view = View(g);
        var pointer = new Vector2(200, 600);
        var place = view.ScreenToUnit(pointer);
        var zoom = view.Zoom;
        Wheel(g, pointer, 2);
        Assert.True(view.Zoom > zoom);
        var under = view.ScreenToUnit(pointer);
        // Zooming about the pointer keeps the place beneath it fixed; zooming about the middle of
        // the view would shift it.
        Assert.Equal(place.x, under.x, 6);
        Assert.Equal(place.y, under.y, 6);

        // 30 turns of -3 steps go far past the limit, so the zoom has to stop at exactly 5.
        for (var i = 0; i < 30; i++) Wheel(g, pointer, -3);
        Assert.Equal(5, view.Zoom);
    }

    /// <summary>
    /// Turns the wheel in one frame, then runs ten more with the pointer in place and the wheel
    /// still. The turn so counts once, and a zoom spread over several frames can finish.
    /// </summary>
    private static void Wheel(GuideHarness g, Vector2 at, float steps)
    {
        g.Backend.Enqueue(new RawInput { PointerPosition = at, Wheel = steps });
        g.Frames(1);
        for (var i = 0; i < 10; i++) { g.Backend.Enqueue(new RawInput { PointerPosition = at }); g.Frames(1); }
    }

    [Fact]
    public void TheMapActionsWorkOnTheRealView()
    {
        using var g = OpenMap();
        var view = View(g);
        // The text gives latitude, longitude and zoom, with spaces allowed, while LonLat takes the
        // longitude first. No frame runs before the checks, so the action has to take effect at
        // once.
        LoadData.ChangeScene("goto", " 44.1125 , 19.3040 , 19 ", null, 0);
        Assert.Equal(new LonLat(19.304, 44.1125), view.GetCenter(), new LonLatComparer(1e-5));
        Assert.Equal(19, view.Zoom);

        LoadData.ChangeScene("togglemapstyle", "", null, 0);
        Assert.Equal("google.terrain", view.MapStyle);
        Settle(g);
        // The view's style is an alias; Resolve turns it into the key under which the settings
        // hold the tile file.
        Assert.Equal("map/terrain.mbtiles", view.Config.styles[view.Config.Resolve(view.MapStyle)!].mbtiles);
        Assert.True(view.Node.GetComponent<MapLayer>()!.TilesDrawn > 0);

        LoadData.ChangeScene("movetomarker", "", null, 0);
        Assert.Equal(new LonLat(19.30675, 44.11152), view.GetCenter(), new LonLatComparer(1e-5));
    }

    [Fact]
    public void ArabicPopupTextsAreShaped()
    {
        using var g = OpenMap("arb");
        g.Tap("Marker", 3);
        // The records are counted from zero here, so index 2 belongs to the third marker, the one
        // tapped above.
        var record = MarkerClick.mapData!.body!.Markers!.Marker[2];
        Assert.Equal(ArabicRule.Shape(g.World, record.Title), g.TextOf("Title"));
        // Without this check the test would also pass if shaping returned the text unchanged.
        Assert.NotEqual(record.Title, g.TextOf("Title"));
        // The description is laid out line by line: the same shaped words, the text's start on the first line.
        var lines = g.TextOf("Description").Split('\n');
        Assert.True(lines.Length > 1);
        // Breaking into lines changes the order of the words, so both sides are sorted: no word
        // may be lost, added or shaped differently.
        Assert.Equal(ArabicRule.Shape(g.World, record.Description).Split(' ').Order(), lines.SelectMany(l => l.Split(' ')).Order());
        // The shaped text runs in display order, from left to right, so the start of an Arabic
        // text is its last word. That word has to end the first line.
        Assert.EndsWith(ArabicRule.Shape(g.World, record.Description).Split(' ')[^1], lines[0]);
    }

    /// <summary>
    /// Compares longitude and latitude separately, each to within the tolerance in degrees.
    /// </summary>
    private sealed class LonLatComparer(double tolerance) : IEqualityComparer<LonLat>
    {
        public bool Equals(LonLat a, LonLat b) => Math.Abs(a.Longitude - b.Longitude) < tolerance && Math.Abs(a.Latitude - b.Latitude) < tolerance;
        /// <summary>
        /// Points that count as equal must share a hash, and nearness cannot be hashed, so one
        /// value serves for every point.
        /// </summary>
        public int GetHashCode(LonLat p) => 0;
    }
}

/// <summary>The marker records of a map document of a test's own.</summary>
[Collection(ProcessWideState.Name)]
public sealed class MapDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder of its own.
    /// A harness declared in the test is disposed before this folder is.
    /// </summary>
    private readonly TempGuide guide = new();

    public void Dispose() => guide.Dispose();

    /// <summary>
    /// The indentation before the closing quotes is cut from each line, so the XML declaration
    /// stands at the very start of the text, as XML requires.
    /// </summary>
    private static string MapPage(string markers) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene><type>map</type><header><title>Map</title><buttons/></header><footer><buttons/></footer>
        <body><markers>{markers}</markers></body></scene>
        """;

    [Fact]
    public void TheLastRecordOfAMarkersNameWinsAndBadPositionsAreNotShown()
    {
        // Five records give four markers: both Twins, Lost at latitude 0 and the one without a
        // name. Far is refused, as latitude 95 does not exist.
        guide.Document("en", "map", MapPage("""
            <marker><name>Twin</name><title>First</title><latitude>44.112</latitude><longitude>19.305</longitude></marker>
            <marker><name>Twin</name><title>Second</title><latitude>44.1121</latitude><longitude>19.3051</longitude></marker>
            <marker><name>Lost</name><title>Lost</title><latitude>NaN</latitude><longitude>19.3</longitude></marker>
            <marker><name>Far</name><title>Far</title><latitude>95</latitude><longitude>19.3</longitude></marker>
            <marker><title>No name</title><latitude>44.1</latitude><longitude>19.3</longitude></marker>
            """));
        using var g = guide.Open("map", "map", "map");
        // The reader keeps NaN out of the record (its latitude stays 0); the map refuses latitude 95 itself.
        Assert.Equal(4, g.World.FindAll("Marker").Count);
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Marker \"Far\" has no place on the map", StringComparison.Ordinal));
        var view = g.World.FindComponent<MapView>()!;
        // Calls the view directly, because the reader never lets a NaN through to it.
        Assert.False(view.PlaceMarker(double.NaN, 44, "Lost").Placeable);
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Marker \"Lost\" has no place on the map", StringComparison.Ordinal));
        Assert.Equal(4, view.Markers.Count);

        g.Tap("Marker", 1);
        // The two Twins stand only 0.0001 degrees apart, and the tap aimed at the first gives the
        // second record's title. Markers that share a name but stand well apart each open their
        // own popup, as the test with the two wells shows.
        Assert.Equal("Second", g.TextOf("Title"));
        g.Frames(1);
        g.TapAt(new Vector2(5, 500));
        g.Tap("Marker", 4);                                  // a record without a name matches nothing
        Assert.Empty(g.World.FindAll("MapWindow"));
    }

    [Fact]
    public void ACorruptTilePictureLogsOneLineAndStaysBlank()
    {
        guide.Document("en", "map", MapPage(""));
        var file = Path.Combine(guide.Root, "map", "satellite.mbtiles");
        // Without pooling the file is closed together with the connection, before the guide opens
        // it.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // Every tile of level 17 gets the same bytes, which do not decode. The row still
            // exists, so the fault is a bad picture and not a missing tile.
            c.CommandText = "UPDATE tiles SET tile_data = x'FFD8FFE000104A46494600' WHERE zoom_level = 17";
            c.ExecuteNonQuery();
        }
        using var g = guide.Open("map", "map", "map");
        var view = g.World.FindComponent<MapView>()!;
        var until = DateTime.UtcNow.AddSeconds(10);
        do { g.Frames(1); Thread.Sleep(2); } while (view.Tiles!.Busy && DateTime.UtcNow < until);
        // Several tiles of the view are bad, yet only one line may be logged. The whole log is the
        // failure message.
        Assert.True(g.Log.Lines.Count(l => l.StartsWith("Map tile 17/", StringComparison.Ordinal) && l.Contains("does not decode", StringComparison.Ordinal)) == 1, string.Join("\n", g.Log.Lines));
        // A picture that does not decode must not take a place in the cache.
        Assert.Equal(0, view.Tiles.CachedCount);
        // Closes idle pooled connections, so that none keeps the tile file open when the folder is
        // removed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void TheMapDestroyerRemovesTheMapWithItsMarkers()
    {
        guide.Document("en", "map", MapPage("<marker><name>A</name><latitude>44.112</latitude><longitude>19.305</longitude></marker>"));
        using var g = guide.Open("map", "map", "map");
        // The component is given its map before it is added, and DestroyAllTiles is called
        // directly in place of the page's own trigger.
        var destroyer = (MapDestroyer)g.World.Find("MapHelper")!.AddComponent(new MapDestroyer { map = g.World.Find("Map") });
        destroyer.DestroyAllTiles();
        g.Frames(1);
        Assert.Null(g.World.FindComponent<MapView>());
        Assert.Empty(g.World.FindAll("Marker"));
        g.Frames(2); // the loader's centring and the finder live on without a map
    }

    [Fact]
    public void TilesOverHttpComeFromTheAddressTheSettingsGiveAndNothingLeavesTheGuideFolder()
    {
        // One plain picture, 256 by 256 with four bytes a pixel, answers each request whatever
        // tile it asks for.
        var png = SoftwareRenderer.EncodePng(256, 256, Enumerable.Repeat((byte)200, 256 * 256 * 4).ToArray());
        using var server = new Cicerone.Tests.Shared.LoopbackHttp(_ => new Cicerone.Tests.Shared.LoopbackHttp.Answer(200, png, "image/png"));
        var cache = Directory.CreateTempSubdirectory("cicerone-xdg-cache-").FullName;
        var before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // Sends the tile cache to a temporary folder, so the run neither reads nor fills the
        // user's own. It has to be set before the guide opens, and it holds for the whole process.
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
        try
        {
            guide.Document("en", "map", MapPage(""));
            // With two dollar signs only double braces are filled in, so {z}, {x} and {y} reach
            // the settings as they are. Of the three styles only "web" is usable: "local" is not
            // an http address and "outside" leaves the guide folder.
            guide.WriteText("map/map.json", $$"""
                {
                  "styles": {
                    "web": { "xyz": "{{server.Address}}/{z}/{x}/{y}.png", "attribution": "Loopback tiles" },
                    "local": { "xyz": "file:///etc/{z}/{x}/{y}" },
                    "outside": { "mbtiles": "../outside.mbtiles" }
                  },
                  "aliases": { "google.satellite": "web", "google.terrain": "local", "other": "outside" },
                  "defaultStyle": "google.satellite"
                }
                """);
            using var g = guide.Open("map", "map", "map");
            var view = g.World.FindComponent<MapView>()!;
            var until = DateTime.UtcNow.AddSeconds(10);
            // Busy can still be false before the first request goes out, so the loop also waits
            // for a first tile in the cache.
            do { g.Frames(1); Thread.Sleep(2); } while ((view.Tiles!.Busy || view.Tiles.CachedCount == 0) && DateTime.UtcNow < until);
            g.Frames(1);

            Assert.True(view.Node.GetComponent<MapLayer>()!.TilesDrawn > 0);
            Assert.Equal("Loopback tiles", g.TextOf("Attribution"));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "cicerone", "tiles"), "*.tile", SearchOption.AllDirectories));

            view.MapStyle = "google.terrain";
            // A refused style leaves no tile source at all, so the tiles of the previous style do
            // not stay on show under the new name.
            Assert.Null(view.Tiles);
            view.MapStyle = "other";
            Assert.Null(view.Tiles);
            Assert.Contains(g.Log.Lines, l => l == "Map style \"local\": \"xyz\" must be an http or https address.");
            Assert.Contains(g.Log.Lines, l => l == "Map tiles \"../outside.mbtiles\" of style \"outside\" not found in the guide folder.");
        }
        finally
        {
            // The harness belongs to the try block and is already disposed here, so nothing uses
            // the cache folder when it is deleted. If the variable was not set before, setting it
            // to null removes it again.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
            Directory.Delete(cache, true);
        }
    }

    [Fact]
    public void AMapWithoutItsSettingsOrWithBrokenTilesStillShowsItsMarkers()
    {
        guide.Document("en", "map", MapPage("<marker><name>A</name><latitude>44.112</latitude><longitude>19.305</longitude></marker>"));
        guide.WriteText("map/satellite.mbtiles", "not a database at all");
        using var g = guide.Open("map", "map", "map");
        // A fixed number of frames, since a file that cannot be opened may give no sign to wait
        // for. It also shows that the fault is logged once and not on every frame.
        for (var i = 0; i < 30; i++) { g.Frames(1); Thread.Sleep(2); }
        Assert.Single(g.World.FindAll("Marker"));
        Assert.Single(g.Log.Lines, l => l.StartsWith("Map tiles \"map/satellite.mbtiles\" cannot be read", StringComparison.Ordinal));

        // The second guide opens on the same folder after the settings are gone: even without them
        // the marker has to stand on the page.
        guide.Delete("map/map.json");
        using var bare = guide.Open("map", "map", "map");
        Assert.Single(bare.World.FindAll("Marker"));
        Assert.Contains(bare.Log.Lines, l => l == "Map settings \"map/map.json\" not found in the guide folder.");
    }
}
