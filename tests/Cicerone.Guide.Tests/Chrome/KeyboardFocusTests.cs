using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>The keyboard on main: Tab and the arrows move the focus between tiles by where they are on screen; Enter opens.</summary>
[Collection(ProcessWideState.Name)]
public sealed class KeyboardFocusTests
{
    private static string FocusedCaption(GuideHarness g) =>
        g.Find(KeyboardFocus.MarkName).Parent!.GetChild(0).GetComponentInChildren<Cicerone.Engine.Text>()!.text;

    [Theory]
    [InlineData("en", new[] { "Tab", "Right", "Down" }, "History", "infoFinal")]
    [InlineData("en", new[] { "Tab", "Tab", "Down", "Left" }, "Gallery", "gallery")]
    [InlineData("rs", new[] { "Down", "Down", "Down" }, "Мапа", "map")] // the first key gives the first tile the focus
    public void ArrowsMoveByPlaceAndEnterOpens(string language, string[] keys, string caption, string opens)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        foreach (var k in keys) g.Key(k);
        Assert.Equal(caption, FocusedCaption(g));
        g.Key("Enter");
        Assert.Equal(opens, g.Screen);
    }

    // Mirrored, the tile at the right of a row is the first, and Left moves on to the second.
    [Fact]
    public void InAMirroredRowLeftMovesToTheNextTile()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "arb");
        g.Key("Tab");
        g.Key("Left");
        g.Key("Enter");
        Assert.Equal("list", g.Screen);
        Assert.Equal("rooms", LoadData.data);
    }
}
