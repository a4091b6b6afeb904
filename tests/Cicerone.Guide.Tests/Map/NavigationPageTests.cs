using System.Numerics;
using Cicerone.Components.Map;
using Cicerone.Guide.Core;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Map;

/// <summary>The navigation page of the demo: its lists, the pending route, and the walk drawn on the map with no network.</summary>
[Collection(ProcessWideState.Name)]
public sealed class NavigationPageTests
{
    /// <summary>
    /// Goes from a tile to the map and from there to the page, so the map is already in the history
    /// when the page opens. The assertion stops a test here if the taps lead elsewhere. The caller
    /// owns the harness and must dispose it.
    /// </summary>
    private static GuideHarness OpenFromMap(string language = "en")
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.Tap("Tile", 7);
        g.Tap("slot4");
        Assert.Equal("navigation", g.Screen);
        return g;
    }

    /// <summary>
    /// Works only while the page's data is loaded. The index counts from 0, X is the longitude and
    /// Y the latitude, and the casts to float allow an exact comparison with the stored
    /// coordinates.
    /// </summary>
    private static Vector2 Lower(int i) =>
        new((float)NavigationHelper.navigationData!.body!.Lowerdropdown!.Waypoint[i].Longitude, (float)NavigationHelper.navigationData.body.Lowerdropdown.Waypoint[i].Latitude);

    [Fact]
    public void TheListsAreFilledAndTheDefaultRouteIsFromHereToTheFirstEndPoint()
    {
        using var g = OpenFromMap();
        Assert.Equal("From", g.TextOf("TextUpper"));
        Assert.Equal("Current location", g.TextOf("DropdownUpper"));
        Assert.Equal("Great hall", g.TextOf("DropdownLower"));
        // A zero start means the device's position, not a point at 0,0.
        Assert.Equal(Vector2.Zero, GoogleDirections.startCoordinates);
        Assert.Equal(Lower(0), GoogleDirections.endCoordinates);
        // Opened from the map page: nothing more is pushed.
        Assert.Equal(new[] { "map", "main" }, Undo.stack.Select(e => e.action!));
    }

    [Fact]
    public void OpenedFromElsewhereItPutsTheMapUnderItself()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        // No map was visited before this, so the map entry expected below can only come from
        // opening the page itself.
        LoadData.ChangeScene("navigation", "navigation", null, 0);
        g.Frames(2);
        Assert.Equal(new[] { ("map", "map"), ("main", "main") }, Undo.stack.Select(e => (e.action!, e.data!)));
    }

    [Fact]
    public void ADropdownIsPickedWithThePointerAndTheWalkIsDrawnWithNoNetwork()
    {
        using var g = OpenFromMap();
        g.Tap("DropdownLower");
        g.Tap("Item", 4);                       // the fourth end point
        Assert.Equal(Lower(3), GoogleDirections.endCoordinates);
        g.Tap("DropdownUpper");
        g.Tap("Item", 2);                       // from the main gate
        Assert.NotEqual(Vector2.Zero, GoogleDirections.startCoordinates);

        g.Tap("StartNavigation");
        Assert.Equal("map", g.Screen);
        var view = g.World.FindComponent<MapView>()!;
        // Even offline, the answers are worked out on other threads and come back between frames.
        g.Settle();

        // The demo's route: 14 layout units over a dark edge (at this window's scale of 0.5), then the two end marks.
        Assert.Equal(new[] { 10f, 7f }, view.Lines.Take(2).Select(l => l.Width));
        Assert.Equal(6, view.Lines.Count);
        Assert.Matches(@"^\d+ m · \d+ min$", g.TextOf(GoogleDirections.RouteInfoName));
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Route drawn: ", StringComparison.Ordinal));
        // The end answer set the destination to the geocoded end again; the next map start asks once more.
        Assert.NotEqual(Vector2.Zero, GoogleDirections.endCoordinates);
        Assert.DoesNotContain(g.Log.Lines, l => l.StartsWith("Map query: ", StringComparison.Ordinal)); // nothing went to the network
    }

    /// <summary>
    /// Letter case is ignored in Latin and Cyrillic alike, but the text is not trimmed: one
    /// trailing space is enough to make it an ordinary address.
    /// </summary>
    [Theory]
    [InlineData("CURRENT LOCATION", true)]
    [InlineData("trenutna LOKACIJA", true)]
    [InlineData("ТРЕНУТНА ЛОКАЦИЈА", true)]
    [InlineData("aktueller standort", true)]
    [InlineData("الموقع الحالي", false)]
    [InlineData("Current location ", false)]
    public void TheCurrentLocationTextsCountInAnyLetterCase(string address, bool isHere) =>
        Assert.Equal(isHere, NavigationHelper.IsCurrentLocation(address));

    [Fact]
    public void ArabicOptionsAreShapedAndTheTextsAboveThemShownAsStored()
    {
        using var g = OpenFromMap("arb");
        var raw = NavigationHelper.navigationData!.body!;
        // The expected text is shaped by the same rule with the same world, so this compares the
        // page's use of the rule and not the rule itself.
        Assert.Equal(ArabicRule.Shape(g.World, raw.Upperdropdown!.Waypoint[0].Address), g.TextOf("DropdownUpper"));
        Assert.Equal(raw.Uppertext, g.TextOf("TextUpper"));
        // The Arabic current-location entry has no coordinates: it still means the device's position.
        g.World.FindComponent<NavigationHelper>()!.UpperDropDownValueChanged(0);
        Assert.Equal(Vector2.Zero, GoogleDirections.startCoordinates);
    }

    [Fact]
    public void AfterTurningSearchingOffTheMapDrawsNoRoute()
    {
        using var g = OpenFromMap();
        g.Tap("ClearRoute");
        // The flag is static, so it survives leaving the page and is still set when the map comes
        // back.
        Assert.True(GoogleDirections.dontSearchRoute);
        g.Back();
        Assert.Equal("map", g.Screen);
        // These frames give the map time to draw a route; without them an empty list of lines
        // would prove nothing.
        g.Frames(3);
        Assert.Empty(g.World.FindComponent<MapView>()!.Lines);
        Assert.DoesNotContain(g.Log.Lines, l => l.StartsWith("Route drawn: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyLowerListOpensThePageSaysSoAndRoutesNowhere()
    {
        using var guide = new TempGuide();
        // The lower dropdown element is present but holds no waypoint, while the upper one has a
        // single waypoint without coordinates.
        guide.Document("en", "navigation", """
            <?xml version="1.0" encoding="utf-8"?>
            <scene><type>navigation</type><header><title>Route</title><buttons/></header><footer><buttons/></footer>
            <body><uppertext>From</uppertext><upperdropdown><waypoint><address>Current location</address></waypoint></upperdropdown>
            <lowertext>To</lowertext><lowerdropdown/></body></scene>
            """);
        using var g = guide.Open("navigation", "navigation", "navigation");
        Assert.Equal("navigation", g.Screen);
        // The line must appear exactly once; Assert.Single also fails on a repeat.
        Assert.Single(g.Log.Lines, l => l == "The navigation page has no end points; no route is pending.");
        g.Tap("StartNavigation");
        Assert.Equal("map", g.Screen);
        g.Frames(3);
        Assert.Empty(g.World.FindComponent<MapView>()!.Lines);
    }
}
