using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>The page frame mirrored for right-to-left languages, where the guide's settings ask for it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RightToLeftFrameTests
{
    private static float X(Node n) => n.Rect!.WorldRect.x;

    [Theory]
    [InlineData("arb", true)]
    [InlineData("en", false)]
    [InlineData("rs", false)]
    public void TheDemoMirrorsItsArabicPagesOnly(string language, bool mirrored)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        var firstRow = g.Find("slider").GetChild(0);
        Assert.Equal(mirrored, X(firstRow.GetChild(0)) > X(firstRow.GetChild(1)));

        g.Tap("Tile", 2);
        Assert.Equal("list", g.Screen);
        var back = g.Find("header").FindChild("left")!;
        Assert.Equal(mirrored, X(back) > g.Backend.Renderer.Size.X / 2);
        // The chevron turns round with the frame: it is among the icons the demo names.
        Assert.Equal(mirrored, g.World.PointingSprites.Contains("icons/back"));
        g.Tap(back);
        Assert.Equal("main", g.Screen);
    }

    // A guide whose settings say nothing keeps its Arabic pages exactly as they were.
    [Fact]
    public void AGuideWithoutTheSettingIsNotMirrored()
    {
        using var guide = TempGuide.Core();
        using var g = guide.Start("arb");
        var firstRow = g.Find("slider").GetChild(0);
        Assert.True(X(firstRow.GetChild(0)) < X(firstRow.GetChild(1)));
        Assert.Empty(g.World.PointingSprites);
    }

    // In a mirrored gallery the next picture comes from the left: a swipe to the right shows it.
    [Theory]
    [InlineData("arb", 300f, 1)]
    [InlineData("arb", -300f, 9)]
    [InlineData("en", -300f, 1)]
    public void TheGallerySwipesTheWayItsPicturesRun(string language, float dx, int index)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.ChangeScene("gallery", "gallery");
        g.Frames(2);
        var at = GuideHarness.Centre(g.Find("TheImage"));
        g.Drag(at, new System.Numerics.Vector2(dx, 0));
        g.Frames(2);
        Assert.Equal(index, LoadData.imageIndex);
    }
}
