/*
 * Tests how the directions finder turns two places into a drawn route. Map positions are first
 * sent as address requests; once both addresses are known, a route request follows, and its answer
 * is drawn as lines on the map. FakeMapView records the requests and drawings and lets a test
 * complete each query when it likes, so the order of answers can be chosen. The start and end
 * addresses and the switch that stops searching are static and outlive a screen.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Map;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Map;

/// <summary>The directions finder against a fake map view whose answers the test gives.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DirectionsTests : IDisposable
{
    /// <summary>
    /// The smallest screen with a finder on it. The two keys differ, so a test can see which one
    /// went with which request.
    /// </summary>
    private const string Screen = """
        use "Page" as "Canvas"
        node "MapHelper" { GoogleDirections { geocodeKey "G"; directionsKey "D" } }
        """;

    private readonly TempGuide guide = new();
    private readonly GuideHarness g;
    private readonly FakeMapView map;
    private readonly GoogleDirections finder;

    public DirectionsTests()
    {
        guide.WriteText("screens/directions.screen", Screen);
        g = new GuideHarness(guide.Root, "en");
        g.World.Screens.LoadNow("directions");
        // The fake map goes in after the screen is loaded and before its first frame, because the
        // finder already uses the map when the screen starts.
        map = FakeMapView.On(g.World);
        g.Frames(1);
        finder = g.World.FindComponent<GoogleDirections>()!;
        // The latitude depends on the length of the answer, so start and end get different
        // positions: "place:Gate" has 10 characters and gives 44.11, "place:Chapel" has 12 and
        // gives 44.112. Any other text is refused with an exception.
        map.Places = text => text.StartsWith("place:", StringComparison.Ordinal)
            ? new[] { new Place(text[6..], new Vector2d(19.3, 44.1 + text.Length / 1000.0)) }
            : throw new FormatException("not a geocoding answer");
        // Null means that the answer holds no route, which is how the failed search is tried out.
        map.RoutePath = text => text == "route" ? new[] { new Vector2d(19.3, 44.1), new Vector2d(19.31, 44.11), new Vector2d(19.32, 44.1) } : null;
    }

    public void Dispose()
    {
        g.Dispose();
        guide.Dispose();
    }

    [Fact]
    public void AnAnsweredRouteIsDrawnAsADarkEdgeUnderABlueLineAndTheMapCentresOnItsStart()
    {
        // An older line that has to be gone afterwards, as Collection accepts exactly the two
        // lines of the route.
        map.DrawLine(new[] { new Vector2d(1, 1) }, Color.White, 9);
        finder.newMapPos = new Vector2(19.3f, 44.1f);
        finder.OnFindDirectionsComplete("route");

        // The order is the drawing order: the wider dark line must come first, or it would cover
        // the blue one instead of edging it.
        Assert.Collection(map.Lines,
            under => Assert.Equal((3, new Color(30 / 255f, 30 / 255f, 30 / 255f, 0.3f)), (under.width, under.color)),
            top => Assert.Equal((2, new Color(0, 190 / 255f, 1, 0.5f)), (top.width, top.color)));
        Assert.Equal(3, map.Lines[1].points.Count);
        // The expected values are floats on purpose: 19.3f widened to double isn't equal to 19.3,
        // and the comparison is exact.
        Assert.Equal(new Vector2d(19.3f, 44.1f), map.CenterOnCalls[^1]);
        Assert.Contains("Route drawn: 3 points", g.Log.Lines);

        finder.OnFindDirectionsComplete("""{"status":"ZERO_RESULTS"}""");
        Assert.Equal(2, map.Lines.Count); // the drawings stay
        Assert.Contains("Find location failed.", g.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRouteStartsAtThisRequestsStartWhicheverAnswerComesFirst(bool endFirst)
    {
        // An address left over from an earlier search. If the route were asked for as soon as the
        // end is known, it would start from here.
        GoogleDirections.startAddress = "Old start";
        finder.FindDirections(new Vector2(19.30f, 44.10f), new Vector2(19.31f, 44.11f));
        Assert.Equal(2, map.AddressRequests.Count);
        Assert.Equal(("G", new Vector2d(19.30f, 44.10f)), (map.AddressRequests[0].key, map.AddressRequests[0].at));
        var (start, end) = (map.AddressRequests[0].query, map.AddressRequests[1].query);

        if (endFirst)
        {
            end.Complete("place:Chapel");
            Assert.Empty(map.RouteRequests); // it waits for the start answer of the same request
            start.Complete("place:Gate");
        }
        else
        {
            start.Complete("place:Gate");
            end.Complete("place:Chapel");
        }

        var route = Assert.Single(map.RouteRequests);
        Assert.Equal(("Gate", "Chapel", "D"), (route.origin, route.destination, route.key));
        Assert.Equal(("Gate", "Chapel"), (GoogleDirections.startAddress, GoogleDirections.endAddress));
        // The map position comes from the start's answer, 44.1 plus 0.01, and not from the end's,
        // even when the end was answered first.
        Assert.Equal(new Vector2(19.3f, (float)(44.1 + "place:Gate".Length / 1000.0)), finder.newMapPos);
    }

    /// <summary>
    /// None of these begins with "place:", so the fake has no place to offer. The finder must log
    /// the answer and leave the stored address and position alone.
    /// </summary>
    [Theory]
    [InlineData("ZERO_RESULTS in here")]
    [InlineData("Request failed: no answer within 10 s")]
    [InlineData("<html>")]
    public void AStartAnswerWithoutAPlaceChangesNothing(string answer)
    {
        GoogleDirections.startAddress = "Kept";
        finder.OnLocationStartQueryComplete(answer);
        Assert.Equal("Kept", GoogleDirections.startAddress);
        Assert.Equal(Vector2.Zero, finder.newMapPos);
        Assert.Contains(answer, g.Log.Lines);
    }

    [Fact]
    public void WhileSearchingIsOffNothingIsAsked()
    {
        GoogleDirections.dontSearchRoute = true;
        finder.FindDirections("a", "b");
        finder.FindDirections(new Vector2(1, 2), new Vector2(3, 4));
        finder.FindDirectionsFromCurrentLocation(new Vector2(3, 4));
        // A fix that arrives later must not set off the search either, so the current-location
        // call may not leave a request waiting.
        map.FakeLocation.Fix(1, 2);
        Assert.Empty(map.RouteRequests);
        Assert.Empty(map.AddressRequests);
    }

    [Fact]
    public void FromTheCurrentLocationTheQueriesWaitForTheFirstFix()
    {
        finder.FindDirectionsFromCurrentLocation(new Vector2(19.31f, 44.11f));
        Assert.Empty(map.AddressRequests);
        map.FakeLocation.Fix(19.30, 44.10);
        // The start, taken from the fix, is asked for before the destination. The fix is given in
        // doubles but compared as floats, since the position passes through a Vector2.
        Assert.Equal(new[] { new Vector2d(19.30f, 44.10f), new Vector2d(19.31f, 44.11f) }, map.AddressRequests.Select(r => r.at));
    }

    [Fact]
    public void ScreenStartAsksForTheStoredRouteAgainAndWantsKeysForAnOnlineMap()
    {
        // The addresses are static, so the finder on the newly loaded screen finds them and asks
        // for the route by itself in its first frame.
        GoogleDirections.startAddress = "Gate";
        GoogleDirections.endAddress = "Chapel";
        guide.WriteText("screens/nokeys.screen", """
            use "Page" as "Canvas"
            node "MapHelper" { GoogleDirections }
            """);
        g.World.Screens.LoadNow("nokeys");
        var online = FakeMapView.On(g.World);
        g.Frames(1);
        // The request goes out although this screen sets no keys; the missing keys only add a log
        // line.
        Assert.Equal(("Gate", "Chapel"), (online.RouteRequests.Single().origin, online.RouteRequests.Single().destination));
        Assert.True(online.ClearDrawingsCalls >= 1); // the finder clears; the loader of the page on show may too
        Assert.Contains(g.Log.Lines, l => l.Contains("You must enter the google API keys.", StringComparison.Ordinal));
    }
}
