/*
 * Checks that OfflineAnswers can stand in for a geocoding and a directions service, using nothing
 * but GeoJSON text. The constructor reads the paths into a graph of vertices and the places into
 * named points; AddressAt and Route then answer with JSON text. The tests feed that text to
 * WebAnswers, the parser of the services' answers, so they cover the format as well as the
 * content. Both literals are small enough to work out the expected routes by hand.
 */
using Cicerone.Components.Map;

namespace Cicerone.Components.Tests.Map;

/// <summary>Routes and addresses from a guide's own footpaths and places, in the services' formats.</summary>
public sealed class OfflineAnswersTests
{
    // A square of paths, 0.001° a side, with a shortcut along its diagonal from A to C, and a path that joins nothing.
    private const string Paths = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{},"geometry":{"type":"LineString","coordinates":[[20.000,45.000],[20.001,45.000],[20.001,45.001]]}},
          {"type":"Feature","properties":{},"geometry":{"type":"LineString","coordinates":[[20.000,45.000],[20.000,45.001],[20.001,45.001]]}},
          {"type":"Feature","properties":{},"geometry":{"type":"MultiLineString","coordinates":[[[20.000,45.000],[20.0005,45.0005],[20.001,45.001]]]}},
          {"type":"Feature","properties":{},"geometry":{"type":"LineString","coordinates":[[21.000,45.000],[21.001,45.000]]}},
          {"type":"Feature","properties":{},"geometry":{"type":"Point","coordinates":[20.5,45.5]}},
          {"type":"Feature","properties":{},"geometry":{"type":"LineString","coordinates":[["x",1],[null,2]]}}
        ]}
        """;

    /// <summary>
    /// The fourth point stands where Gate A does but has no name, so it must be left out of the
    /// count and can answer no query.
    /// </summary>
    private const string Places = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"name":"Gate A"},"geometry":{"type":"Point","coordinates":[20.000,45.000]}},
          {"type":"Feature","properties":{"name":"Hall C"},"geometry":{"type":"Point","coordinates":[20.001,45.001]}},
          {"type":"Feature","properties":{"name":"Island"},"geometry":{"type":"Point","coordinates":[21.001,45.000]}},
          {"type":"Feature","properties":{},"geometry":{"type":"Point","coordinates":[20.0,45.0]}}
        ]}
        """;

    private readonly OfflineAnswers answers = new(Paths, Places);

    [Fact]
    public void TheNearestNamedPlaceAnswersAReverseGeocodingQuery()
    {
        // The query point is 0.0001° and 0.0002° from Hall C, far nearer than Gate A. With null
        // for the places, as below, there is nothing to name and the answer is a status, not an
        // exception.
        var places = WebAnswers.ParsePlaces(answers.AddressAt(new LonLat(20.0009, 45.0008)));
        Assert.Equal(new FoundPlace("Hall C", new LonLat(20.001, 45.001)), Assert.Single(places));
        Assert.Contains("ZERO_RESULTS", new OfflineAnswers(Paths, null).AddressAt(new LonLat(20, 45)));
    }

    /// <summary>
    /// A bare position is written latitude first, while the expected points are longitude first, as
    /// in GeoJSON. By the sides the walk is about 111 m + 79 m = 190 m, by the diagonal about 136
    /// m. The second case starts 0.0001° north of Gate A, so its route begins at the given position
    /// and then joins the vertex there.
    /// </summary>
    [Theory]
    [InlineData("Gate A", "hall c", "20,45 20.0005,45.0005 20.001,45.001")]                 // the diagonal beats both sides
    [InlineData("45.0001,20.0000", "Hall C", "20,45.0001 20,45 20.0005,45.0005 20.001,45.001")] // from a bare position, via the nearest vertex
    public void TheShortestWalkIsTheRouteInTheDirectionsFormat(string origin, string destination, string expected)
    {
        var points = WebAnswers.ParseRoutePath(answers.Route(origin, destination));
        Assert.NotNull(points);
        // The invariant culture keeps the decimal point on a machine whose language writes a
        // comma.
        Assert.Equal(expected, string.Join(" ", points!.Select(p => FormattableString.Invariant($"{p.Longitude:0.#####},{p.Latitude:0.#####}"))));
    }

    [Theory]
    [InlineData("Gate A", "Island", "ZERO_RESULTS")]  // no path joins them
    [InlineData("Nowhere", "Hall C", "NOT_FOUND")]
    [InlineData("Gate A", "95,20", "NOT_FOUND")]      // latitude out of range
    public void ARouteThatCannotBeWalkedSaysSo(string origin, string destination, string status)
    {
        var answer = answers.Route(origin, destination);
        Assert.Contains($"\"status\":\"{status}\"", answer);
        Assert.Null(WebAnswers.ParseRoutePath(answer));
    }

    [Fact]
    public void OnlyWellFormedPathsAndNamedPointsAreRead()
    {
        // The lines that can be read list eleven positions, but shared corners count once, which
        // is also what joins the paths into one network. The point and the line with "x" and null
        // add nothing and do not spoil the rest, whereas text that is not JSON throws from the
        // constructor.
        Assert.Equal(7, answers.VertexCount);   // the square, its middle, and the lone path's two ends
        Assert.Equal(3, answers.PlaceCount);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new OfflineAnswers("{not json", null));
    }
}
