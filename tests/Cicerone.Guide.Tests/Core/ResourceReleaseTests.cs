using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

[Collection(ProcessWideState.Name)]
public class ResourceReleaseTests
{
    [Fact]
    public void PicturesOfAScreenAreReleasedWhenItEndsSoSwitchingBackAndForthKeepsTheStoreFlat()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var onMain = g.World.Resources.LoadedSpriteCount;

        for (var i = 0; i < 20; i++)
        {
            g.ChangeScene("gallery", "gallery");
            Assert.Equal("gallery", g.Screen);
            g.ChangeScene("back", "");
            Assert.Equal("main", g.Screen);
            Assert.Equal(onMain, g.World.Resources.LoadedSpriteCount);
        }
        Assert.Empty(Undo.stack);
    }
}
