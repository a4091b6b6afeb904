using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

/// <summary>
/// A picture a screen file puts in a behaviour's field (not in an Image) lives as long as the
/// behaviour: the switch that places its screen must not release it as unused.
/// </summary>
public class FieldPictureTests
{
    [Theory]
    // The picture is new to the store when the screen is built.
    [InlineData("node \"Canvas\" { node \"other\" { } }")]
    // The screen before shows it in an Image, whose user ends as that screen ends.
    [InlineData("node \"Canvas\" { node \"shown\" { Image { sprite \"ui/Pin\" } } }")]
    public void AFieldsPictureSurvivesThePlacingOfItsScreenAndGoesWithIt(string before)
    {
        using var g = new TempGuide(
            ("screens/before.screen", before),
            ("screens/field.screen", "node \"Canvas\" { node \"holder\" { Probe { icon \"ui/Pin\" } } }"),
            ("screens/after.screen", "node \"Canvas\" { }"));
        g.WritePng("ui/Pin.png", 8, 8);
        var w = g.World;
        w.Screens.LoadNow("before");

        w.Screens.LoadNow("field");
        var icon = w.Find("holder")!.GetComponent<Probe>()!.icon!;
        Assert.False(icon.Released);
        // In use, not merely kept for a later visit, where a full store would let it go.
        Assert.Equal((1, 0), (w.Resources.LoadedSpriteCount, w.Resources.KeptSpriteCount));
        Assert.Same(icon, w.Resources.LoadSprite("ui/Pin"));

        // Once its screen has ended nothing holds it: the store no longer counts it as in use (it may
        // keep it for a later visit, or let it go).
        w.Screens.LoadNow("after");
        Assert.Equal(0, w.Resources.LoadedSpriteCount);
        Assert.True(icon.Released || w.Resources.KeptSpriteCount == 1);
    }
}
