/*
 * Walks the demo guide from main to a list and back, checking that its content loads and the
 * harness can navigate it.
 */
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

[Collection(ProcessWideState.Name)]
public class DemoGuideSmokeTests
{
    [Fact]
    public void MainOpensAListAndBackReturns()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        Assert.Equal("main", g.Screen);
        Assert.Equal("Fortress of Varda", g.TextOf("header"));
        // The joined log serves as failure message, showing why tiles are missing.
        Assert.True(g.World.FindAll("Tile").Count >= 9, string.Join("\n", g.Log.Lines));
        g.Tap("Tile", 2);
        Assert.Equal("list", g.Screen);
        Assert.Equal(4, g.World.FindAll("listItem").Count);
        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.Contains("Back!", g.Log.Lines);
    }
}
