/*
 * Checks the map's pure functions on literal input, with no network: WebAnswers reading JSON
 * answers, Polyline packing points into text, and WebMercator turning places into unit-square
 * positions and tiles. The route cases depend on the polyline code as well, since the answers
 * carry encoded steps that ParseRoutePath has to decode. Failure is reported differently by each:
 * ParseRoutePath returns null, ParsePlaces throws and Polyline.Decode returns false.
 */
using Cicerone.Components.Map;

namespace Cicerone.Components.Tests.Map;

/// <summary>Reading the answers, the polyline format and the projection.</summary>
public sealed class MapAnswersTests
{
    // Each step's polyline is encoded on its own.
    private static readonly string LastStep = Polyline.Encode(new[] { new LonLat(-126.453, 43.252) });

    /// <summary>
    /// Each row is a label, the answer and the expected "longitude,latitude" points, or null for no
    /// path. "??" decodes to 0,0, so reading the second route would add a visible extra point. The
    /// broken polyline holds one whole point and then a cut-off number; the answer is null, not the
    /// part that could be read.
    /// </summary>
    public static TheoryData<string, string, string?> Routes => new()
    {
        // Every step of the first route, in travel order; the second route is never read.
        { "two steps", $$$"""{"status":"OK","routes":[{"legs":[{"steps":[{"polyline":{"points":"_p~iF~ps|U_ulLnnqC"}}]},{"steps":[{"polyline":{"points":"{{{LastStep}}}"}}]}]},{"legs":[{"steps":[{"polyline":{"points":"??"}}]}]}]}""", "-120.2,38.5 -120.95,40.7 -126.453,43.252" },
        { "zero results", """{"status":"ZERO_RESULTS","routes":[]}""", null },
        { "ok without routes", """{"status":"OK","routes":[]}""", null },
        { "not OK with a route", """{"status":"OVER_QUERY_LIMIT","routes":[{"legs":[{"steps":[{"polyline":{"points":"??"}}]}]}]}""", null },
        { "not JSON", "<html>busy</html>", null },
        { "request failed", "Request failed: HTTP 500", null },
        { "broken polyline", """{"status":"OK","routes":[{"legs":[{"steps":[{"polyline":{"points":"_p~iF~ps|U_"}}]}]}]}""", null },
        { "an array", "[1,2]", null },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void ARoutePathIsEveryStepOfTheFirstRouteOrNone(string why, string answer, string? expected)
    {
        var points = WebAnswers.ParseRoutePath(answer);
        // Three decimals hide floating-point noise, and the invariant format keeps the decimal
        // point under any culture.
        var shown = points == null ? null : string.Join(" ", points.Select(p => FormattableString.Invariant($"{p.Longitude:0.###},{p.Latitude:0.###}")));
        Assert.True(expected == shown, $"{why}: {shown}");
    }

    [Fact]
    public void PlacesAreTheResultsWithAddressAndLocationInOrder()
    {
        // The middle result has no geometry and is skipped without losing the one after it.
        var places = WebAnswers.ParsePlaces("""
            {"status":"OK","results":[
              {"formatted_address":"Gate","geometry":{"location":{"lat":44.1,"lng":19.3}}},
              {"formatted_address":"No place"},
              {"formatted_address":"Hall","geometry":{"location":{"lat":44.2,"lng":19.4}}}]}
            """);
        Assert.Equal(new[] { new FoundPlace("Gate", new LonLat(19.3, 44.1)), new FoundPlace("Hall", new LonLat(19.4, 44.2)) }, places);
        // Unlike a route, a places answer that can't be read throws, and so does one with status
        // OK but no results list; a caller has to catch this.
        Assert.ThrowsAny<Exception>(() => WebAnswers.ParsePlaces("Request failed: HTTP 500"));
        Assert.ThrowsAny<Exception>(() => WebAnswers.ParsePlaces("""{"status":"OK"}"""));
    }

    [Fact]
    public void PolylinesRoundTripAndMalformedOnesAreRefused()
    {
        // The format stores steps of 0.00001 degree, so these values survive exactly to five
        // decimals. The last point tests the smallest negative step and a large jump from the
        // point before.
        var walk = new[] { new LonLat(19.305, 44.112), new LonLat(19.30562, 44.11229), new LonLat(-0.00001, -89.9) };
        var points = new List<LonLat>();
        Assert.True(Polyline.Decode(Polyline.Encode(walk), points));
        Assert.Equal(walk.Length, points.Count);
        for (var i = 0; i < walk.Length; i++)
        {
            Assert.Equal(walk[i].Longitude, points[i].Longitude, 5);
            Assert.Equal(walk[i].Latitude, points[i].Latitude, 5);
        }
        Assert.False(Polyline.Decode("_p~iF", new List<LonLat>()));          // a latitude without its longitude
        Assert.False(Polyline.Decode("\u0001\u0002", new List<LonLat>()));   // below the alphabet
        Assert.False(Polyline.Decode(new string('~', 40), new List<LonLat>())); // a number that never ends
        // Three points against a limit of two: the line is refused, not shortened.
        Assert.False(Polyline.Decode(Polyline.Encode(walk), new List<LonLat>(), maxPoints: 2));
    }

    /// <summary>
    /// x is (longitude + 180) / 360, so 19.305 gives 199.305 / 360 = 0.553625. y runs from 0 in the
    /// north to 1 in the south, and 85.05112878 is the latitude where the map becomes square.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5, 0.5)]
    [InlineData(-180, 85.05112878, 0, 0)]
    [InlineData(180, -85.05112878, 1, 1)]
    [InlineData(19.305, 44.112, 0.553625, 0.363187)]
    public void TheProjectionMapsTheWorldToTheUnitSquareAndBack(double lon, double lat, double x, double y)
    {
        var (ux, uy) = WebMercator.ToUnit(new LonLat(lon, lat));
        Assert.Equal(x, ux, 4);
        Assert.Equal(y, uy, 4);
        var back = WebMercator.FromUnit(ux, uy);
        Assert.Equal(lon, back.Longitude, 6);
        Assert.Equal(lat, back.Latitude, 6);
    }

    [Fact]
    public void TheTileOfAPlaceAndItsParents()
    {
        // Zoom 18 has 2^18 = 262144 tiles a side, and 0.553625 × 262144 = 145129.47, so the column
        // is 145129.
        var tile = WebMercator.TileAt(new LonLat(19.305, 44.112), 18);
        Assert.Equal(new TileKey(18, 145129, 95207), tile);
        // A parent halves both numbers and rounds down: 145129 becomes 72564 and 95207 becomes
        // 47603.
        Assert.Equal(new TileKey(17, 72564, 47603), tile.Parent());
        // Zoom 2 has four tiles a side, numbered 0 to 3, so 4 is just outside.
        Assert.False(new TileKey(2, 4, 0).IsValid);
        Assert.False(new TileKey(2, 0, -1).IsValid);
    }
}
