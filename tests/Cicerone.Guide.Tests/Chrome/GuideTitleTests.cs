/*
 * Opens the demo in three languages and reads the window title given to the device, then changes
 * the language by LoadData.ChangeScene and expects the new title once frames have run.
 */
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>The window's title bar names the guide, in the visitor's language.</summary>
[Collection(ProcessWideState.Name)]
public class GuideTitleTests
{
    [Theory]
    [InlineData("en", "Fortress of Varda")]
    [InlineData("rs", "Тврђава Варда")]
    [InlineData("arb", "قلعة فاردا")]
    public void TheWindowTitleIsTheMainPagesTitleInTheCurrentLanguage(string language, string title)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        Assert.Equal(title, g.Device.WindowTitle);
    }

    [Fact]
    public void ChangingTheLanguageRenamesTheWindowOnTheNextPage()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("list", "languages");
        // Still the main page's title, although a list page is on show.
        Assert.Equal("Fortress of Varda", g.Device.WindowTitle);
        LoadData.ChangeScene("language", "rs", null, 0);
        g.Frames(3);
        Assert.Equal("Тврђава Варда", g.Device.WindowTitle);
    }
}
