/*
 * Checks how MapSettings turns JSON text into settings and how it reports text that it cannot
 * read. The tests hand a literal to MapSettings.Parse and look at the typed members that come
 * back, or catch the JsonException and pass it to MapSettings.Fault for its message. They share no
 * state, so they can run in any order.
 */
using System.Text.Json;
using Cicerone.Components.Map;

namespace Cicerone.Components.Tests.Map;

/// <summary>The map settings' reader: what an author may write, and what it refuses with its place.</summary>
public sealed class MapSettingsTests
{
    [Fact]
    public void CommentsTrailingCommasNumbersInStringsAndUnknownMembersRead()
    {
        var s = MapSettings.Parse("""
            {
              // the site's own tiles
              "styles": { "site": { "mbtiles": "map/site.mbtiles", "minZoom": "12", "maxZoom": 18, }, },
              "aliases": { "google.satellite": "site" },
              "defaultStyle": "site",
              "location": { "fixed": [20.46, 44.82] },
              "services": { "offline": true, "timeoutSeconds": "4.5" },
              "view": { "centre": [20.46, 44.82], "zoom": 15.5 },
              "somethingNew": { "deep": [1, 2, 3] },
            }
            """);
        Assert.Equal("map/site.mbtiles", s.styles["site"].mbtiles);
        Assert.Equal(12, s.styles["site"].minZoom);
        Assert.Equal("site", s.Resolve("google.satellite"));
        // "fixed" is a C# keyword, hence the @ in front; the JSON member is plain "fixed".
        Assert.Equal(new[] { 20.46, 44.82 }, s.location!.@fixed);
        Assert.True(s.services!.offline);
        Assert.Equal(4.5, s.services.timeoutSeconds);
        Assert.Equal(15.5, s.view!.zoom);
        Assert.NotNull(s.view.Centre);
    }

    [Theory]
    [InlineData("{ \"styles\": [] }", "line 1, column 14 ($.styles)")]
    [InlineData("{ \"defaultStyle\": \"a\" \n \"view\": {} }", "line 2")]
    public void AFaultSaysWhere(string json, string where)
    {
        var e = Assert.ThrowsAny<JsonException>(() => MapSettings.Parse(json));
        Assert.StartsWith(where, MapSettings.Fault(e));
    }

    [Fact]
    public void NestingIsBoundedAtSixteenLevels()
    {
        // The outer object is a level too: this text is 21 deep and is refused, while the ten
        // brackets below make 11 and are read.
        var deep = "{ \"x\": " + new string('[', 20) + new string(']', 20) + " }";
        Assert.ThrowsAny<JsonException>(() => MapSettings.Parse(deep));
        Assert.Equal("site", MapSettings.Parse("{ \"defaultStyle\": \"site\", \"x\": " + new string('[', 10) + new string(']', 10) + " }").defaultStyle);
    }

    [Fact]
    public void TheWarmUpDocumentReads() => MapSettings.Warm(); // a fault in it would throw on the warm-up's worker, unseen

    [Fact]
    public void NullGivesTheDefaults() => Assert.Empty(MapSettings.Parse("null").styles);
}
