/*
 * Runs the guide program's shoot command headless and checks what it leaves behind: the exit code,
 * the pictures saved in one folder per language, and the contact sheet, an HTML page that also
 * shows failures as cells. ShootTests covers the demo guide, broken content and missing
 * translations; ShootFailureTests spoils one resource per test and goes through its Shoot helper.
 * Apart from the demo, the guide is written into a TempGuide before Program.Run reads it. Both
 * classes belong to the same xUnit collection, so their tests do not run at the same time as one
 * another.
 */
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Authoring;

[Collection(ProcessWideState.Name)]
public class ShootTests
{
    [Fact]
    public void TheDemoGivesAPictureOfEveryPageAndMarkerPopupInThreeLanguagesWithNoneFailed()
    {
        // This folder is not under a TempGuide, so the finally block deletes it, also when an
        // assertion throws.
        var outDir = Directory.CreateTempSubdirectory("cicerone-shoot-demo-").FullName;
        try
        {
            var output = new StringWriter();
            var code = Program.Run(new[] { "shoot", "--guide", GuideHarness.DemoGuide, "--out", outDir, "--headless" }, output, new StringWriter());
            // The printed output serves as the assertion's message, so a non-zero code shows what
            // the run reported.
            Assert.True(code == 0, output.ToString());
            var html = File.ReadAllText(Path.Combine(outDir, ContactSheet.FileName));
            Assert.DoesNotContain("class=\"failed\"", html);
            // A picture is named after the page's action and data: a tile with action list and
            // data rooms gives list-rooms.png. The popup of a map marker has a name of its own,
            // map_marker_1. Three languages times twelve names makes 36 files to find.
            foreach (var language in new[] { "rs", "en", "arb" })
                foreach (var page in new[] { "main-main", "list-rooms", "info-hall", "gallery-gallery", "infoAlt-walk", "infoFinal-history", "map-map", "map_marker_1", "navigation-navigation", "model-model", "VRTour-tour", "AR-ar" })
                    Assert.True(File.Exists(Path.Combine(outDir, language, page + ".png")), $"{language}/{page}");
        }
        finally
        {
            Directory.Delete(outDir, recursive: true);
        }
    }

    [Fact]
    public void EveryPageInEveryLanguageGetsAPictureAndARowOfTheContactSheetAndFailuresAreRed()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        // The broken guide is copied by relative path into the temporary one, so the run works on
        // a copy and not on the fixture.
        foreach (var file in Directory.GetFiles(GuideCheckTests.BrokenGuide, "*", SearchOption.AllDirectories))
            guide.Write(Path.GetRelativePath(GuideCheckTests.BrokenGuide, file), File.ReadAllBytes(file));
        // The output goes under Base and not under Root, since the last assertion searches Root
        // for main-main pictures and must find none.
        var outDir = Path.Combine(guide.Base, "shots");
        var output = new StringWriter();

        var code = Program.Run(new[] { "shoot", "--guide", guide.Root, "--out", outDir, "--headless", "--size", "270x480" }, output, new StringWriter());

        Assert.Equal(1, code);
        var html = File.ReadAllText(Path.Combine(outDir, ContactSheet.FileName));
        foreach (var language in new[] { "en", "fr", "arb" })
            Assert.True(File.Exists(Path.Combine(outDir, language, "main-main.png")), language);
        Assert.Contains("<a href=\"en/main-main.png\"><img src=\"en/main-main.png\" alt=\"main\"></a>", html);
        // The list screen does not compile, so the rooms page fails in every language, with the log line.
        Assert.Equal(3, html.Split("<td class=\"failed\">").Length - 1);
        Assert.Contains("Screen &quot;list&quot; failed to load", html);
        Assert.Contains("missing in fr: the en page", html);
        // Two pages in three languages give 6; the three failed list pages are part of that count,
        // not on top of it.
        Assert.Contains("shoot: 6 picture(s) of 2 page(s) in 3 language(s), 3 failed:", output.ToString());
        // Nothing lands outside the output folder: the guide is as it was.
        Assert.DoesNotContain(Directory.GetFiles(guide.Root, "*.png", SearchOption.AllDirectories), f => f.Contains("main-main"));
    }

    [Fact]
    public void AMissingTranslationIsNotedAsTheDefaultLanguagesPageAndAScreenThatDidNotOpenGetsNoPicture()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>en</defaultLanguage></settings>");
        // Builds a main page with a single tile, so the action and data passed in decide the one
        // page it leads to.
        static string Main(string action, string data) =>
            $"<scene><body><tiles><tilegroup><tile><action>{action}</action><data>{data}</data></tile></tilegroup></tiles></body></scene>";
        const string Hall = "<scene><body><title>Hall</title><content>Text</content></body></scene>";
        // Only the Arabic and French main pages lead to the hall, which French lacks.
        guide.Document("en", "main", Main("list", "rooms")).Document("arb", "main", Main("info", "hall")).Document("fr", "main", Main("info", "hall"));
        // The hall exists in English and Arabic, the rooms page in English alone. French has to
        // borrow the hall, and it must come from English, the default language, although an Arabic
        // one exists too. The check against "the arb page" rests on this.
        guide.Document("en", "hall", Hall).Document("arb", "hall", Hall).Document("en", "rooms", "<scene></scene>");
        guide.WriteText("screens/list.screen", "Imagee\n");
        var outDir = Path.Combine(guide.Base, "shots");

        var code = Program.Run(new[] { "shoot", "--guide", guide.Root, "--out", outDir, "--headless", "--size", "270x480" }, new StringWriter(), new StringWriter());

        Assert.Equal(1, code);
        var html = File.ReadAllText(Path.Combine(outDir, ContactSheet.FileName));
        Assert.Contains("missing in fr: the en page", html);
        Assert.DoesNotContain("missing in en", html);
        Assert.DoesNotContain("the arb page", html);
        // The list screen does not compile: what stayed on show is the page before, so no picture is taken.
        Assert.Contains("Screen &quot;list&quot; failed to load", html);
        Assert.False(File.Exists(Path.Combine(outDir, "en", "list-rooms.png")));
        Assert.DoesNotContain("list-rooms.png", html);
    }
}

[Collection(ProcessWideState.Name)]
public class ShootFailureTests
{
    /// <summary>
    /// Runs the command and returns the exit code, the sheet and the printed text. The sheet is
    /// read whatever the code is, so a run that fails must still have written it, or ReadAllText
    /// throws.
    /// </summary>
    private static (int Code, string Html, string Output) Shoot(TempGuide guide)
    {
        var outDir = Path.Combine(guide.Base, "shots");
        var output = new StringWriter();
        var code = Program.Run(new[] { "shoot", "--guide", guide.Root, "--out", outDir, "--headless", "--size", "270x480" }, output, new StringWriter());
        return (code, File.ReadAllText(Path.Combine(outDir, ContactSheet.FileName)), output.ToString());
    }

    [Fact]
    public void APictureTheProgramRefusesFailsItsPageAndTheRun()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("en"));
        // The header claims more pixels than any picture may have: the page shows a grey frame instead.
        guide.WritePng("pictures/huge", 20000, 20000);
        // The tile's action is none, so main is the only page, and the summary counts 1 picture, 1
        // page and 1 failure.
        guide.Document("en", "main", Documents.Page("main", "Home",
            "<tiles><tilegroup><tile><icon>pictures/huge</icon><text>Huge</text><action>none</action><data></data></tile></tilegroup></tiles>"));
        var (code, html, output) = Shoot(guide);
        Assert.Equal(1, code);
        Assert.Contains("<td class=\"failed\"><b>failed</b><br>", html);
        Assert.Contains("pictures/huge", html);
        Assert.Contains("shoot: 1 picture(s) of 1 page(s) in 1 language(s), 1 failed:", output);
    }

    [Fact]
    public void AModelThatDoesNotReadFailsItsPageAndTheRun()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("en"));
        guide.Document("en", "main", Documents.MainWithTile("model", "box", "Box"));
        guide.Document("en", "box", Documents.Page("model", "Box", "<model><name>Box</name></model>"));
        guide.WriteText("templates/Box.template", "template 3d\nModelRenderer { modelPath \"models/box\" }\n");
        // OBJ faces number their vertices from 1. This face asks for vertex 99 while the file
        // lists two, so the file exists but cannot be read as a model.
        guide.WriteText("models/box.obj", "v 0 0 0\nv 1 0 0\nf 1 2 99\n");
        var (code, html, output) = Shoot(guide);
        Assert.Equal(1, code);
        Assert.Contains("failed: en model \"box\": Resource not readable: model", output);
        Assert.Contains("<td class=\"failed\"><b>failed</b><br>Resource not readable: model", html);
    }

    [Fact]
    public void AMarkerWhoseTapOpensNoPopupFailsTheRunWithARedCell()
    {
        // Made without screensAndTemplatesOnly, unlike the other guides here: the test writes no
        // content of its own and needs a map with a marker to be there already.
        using var guide = new TempGuide();
        // The popup template is gone: the marker is there and its tap shows nothing.
        guide.Delete("templates/MapWindow.template");
        var (code, html, output) = Shoot(guide);
        Assert.Equal(1, code);
        Assert.Contains("a tap on marker 1 opened no popup", html);
        // The popup is reported as a page of its own, so the failure carries the marker's name and
        // not just the map's.
        Assert.Contains("failed: en map popup \"map marker 1\": a tap on marker 1 opened no popup", output);
    }
}
