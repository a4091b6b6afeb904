using Cicerone.Components.Map;
using Cicerone.Guide.Map;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Map;

[Collection(ProcessWideState.Name)]
public sealed class RouteSummaryTests
{
    // 0.001° of latitude is about 111 m; walking at 1.2 m/s, rounded up to whole minutes.
    [Theory]
    [InlineData(0.001, "110 m · 2 min")]
    [InlineData(0.00001, "0 m · 1 min")]
    [InlineData(0.02, "2.2 km · 31 min")]
    public void ARouteReadsItsLengthAndWalkingTime(double degrees, string expected)
    {
        var points = new[] { new Vector2d(19.3, 44.1), new Vector2d(19.3, 44.1 + degrees / 2), new Vector2d(19.3, 44.1 + degrees) };
        Assert.Equal(expected, RouteSummary.Of(points));
    }

    // A map screen that does not ask for a width keeps the thin lines of window pixels and its own centre.
    [Fact]
    public void WithoutARouteWidthTheThinLinesStay()
    {
        using var guide = new TempGuide();
        guide.WriteText("screens/map.screen", guide.ReadText("screens/map.screen").Replace("GoogleDirections { routeWidth 14 }", "GoogleDirections"));
        using var g = new GuideHarness(guide.Root, "en");
        g.Tap("Tile", 7);
        g.Tap("slot4");
        g.Tap("DropdownLower");
        g.Tap("Item", 4);
        g.Tap("StartNavigation");
        g.Settle();
        Assert.Equal(new[] { 3f, 2f }, g.World.FindComponent<MapView>()!.Lines.Select(l => l.Width));
    }
}
