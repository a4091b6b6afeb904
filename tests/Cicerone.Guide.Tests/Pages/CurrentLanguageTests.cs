/*
 * Opens the languages list and looks for the node named by ListScene.CurrentLanguageMark: the demo
 * guide must show it in one row, at the index given for the language, and a guide from
 * TempGuide.Core must show none.
 */
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>The list of languages marks the one on show, where the guide's settings ask for it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class CurrentLanguageTests
{
    [Theory]
    [InlineData("en", 1)]
    [InlineData("rs", 0)]
    [InlineData("arb", 2)]
    public void TheRowOfTheLanguageOnShowIsMarked(string language, int row)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.ChangeScene("list", "languages");
        g.Frames(2);
        var rows = g.World.FindAll("listItem");
        // Keeps the index of each row holding a mark, so a wrong row and a second marked row both
        // fail: "arb" must give exactly [2].
        var marked = rows.Select((r, i) => (r, i)).Where(x => x.r.FindChild(ListScene.CurrentLanguageMark) != null).Select(x => x.i).ToList();
        Assert.Equal(new[] { row }, marked);
    }

    [Fact]
    public void AGuideWithoutTheSettingMarksNone()
    {
        using var guide = TempGuide.Core();
        using var g = guide.Start("en");
        g.ChangeScene("list", "languages");
        g.Frames(2);
        Assert.Empty(g.World.FindAll(ListScene.CurrentLanguageMark));
    }
}
