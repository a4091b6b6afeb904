using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Map;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Core;

/// <summary>`LoadData` on screen start and frame tick: documents, languages, kinds and the carry-over.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ScreenLoaderTests : IDisposable
{
    private readonly TempGuide guide = TempGuide.Core();

    public void Dispose() => guide.Dispose();

    private static List<Node> Toasts(GuideHarness g) => g.World.FindAll("Noty");

    [Fact]
    public void FirstStartWithNothingStoredShowsMainInTheDefaultLanguage()
    {
        using var g = guide.Start();
        Assert.Equal("main", g.Screen);
        Assert.Equal(("main", "main"), Probe.Pair);
        Assert.Equal("en", LoadData.language);
        Assert.Equal("Home", g.TextOf("header"));
        Assert.False(g.Settings.HasKey("language"));
    }

    // A language folder without the document: the page comes in the fallback language, which is stored
    // (unless there was no settings record: see the test below).
    [Theory]
    [InlineData("default", "arb", "list", "rooms", "en")]      // "arb" has main but no rooms
    [InlineData("no default", "de", "main", "main", "rs")]     // no defaultLanguage: "rs"
    [InlineData("default", "../../etc", "main", "main", "en")] // codes that leave the guide folder
    [InlineData("default", "../../../../../../../../etc", "main", "main", "en")]
    [InlineData("default", "/etc", "main", "main", "en")]
    public void AMissingDocumentFallsBackToTheDefaultLanguageAndStoresIt(string settings, string? stored, string action, string document, string shownIn)
    {
        guide.WriteText("data/settings.xml", settings switch
        {
            "default" => Documents.Settings(),
            "no default" => Documents.Settings(defaultLanguage: null),
            _ => "<settings><title>broken",
        });
        guide.Document("rs", "main", Documents.MainPage("Glavna"));
        using var g = guide.Start(stored);
        if (action != "main")
        {
            LoadData.ChangeScene(action, document, null, 0);
            g.Frames(2);
        }

        Assert.Equal(action, g.Screen);
        Assert.Equal(shownIn, LoadData.language);
        Assert.Equal(shownIn, g.Settings.GetString("language"));
        var expectedTitle = action == "main" ? (shownIn == "rs" ? "Glavna" : "Home") : "Rooms";
        Assert.Equal(expectedTitle, g.TextOf("header"));
    }

    // Without a settings record the language was never refreshed from the stored choice: "rs" serves
    // this start, and the visitor's choice stays stored for the next one.
    [Theory]
    [InlineData(null)]
    [InlineData("arb")]
    public void AnUnreadableSettingsDocumentFallsBackToRsForThisStartOnly(string? stored)
    {
        guide.WriteText("data/settings.xml", "<settings><title>broken");
        guide.Document("rs", "main", Documents.MainPage("Glavna"));
        using var g = guide.Start(stored);

        Assert.Equal("main", g.Screen);
        Assert.Equal("rs", LoadData.language);
        Assert.Equal("Glavna", g.TextOf("header"));
        Assert.Equal(stored, g.Settings.GetString("language"));
    }

    // There but unreadable: a fault of the document, told with its line, not a reason to change the
    // visitor's language.
    [Theory]
    [InlineData("bad UTF-8", "not UTF-8 text: byte 0xFF at line 3")]
    [InlineData("too large", "larger than 4194304 bytes, the limit for text files")]
    public void AnUnreadablePageDocumentStopsTheStartWithOneLineAndNoFallback(string fault, string said)
    {
        byte[] bytes = fault == "bad UTF-8"
            ? [.. "<scene>\n<header>\n<title>"u8, 0xFF, .. "</title></header></scene>"u8]
            : System.Text.Encoding.UTF8.GetBytes("<scene>" + new string(' ', 4 * 1024 * 1024) + "</scene>");
        guide.Write("data/en/main.xml", bytes);
        using var g = guide.Start("en");

        Assert.Equal("en", LoadData.language);
        Assert.Equal("en", g.Settings.GetString("language"));
        Assert.Single(g.Log.Lines, l => l == $"{LoadData.FailurePrefix}Page document \"data/en/main\" does not read: {said}");
    }

    // A page document outside the guide folder is there and would read; it must be treated as missing.
    [Theory]
    [InlineData("en", "../../../outside/passwd")]
    [InlineData("../../outside", "passwd")]
    [InlineData("en", "/outside/passwd")]
    public void APathThatLeavesTheGuideFolderIsAMissingDocument(string language, string document)
    {
        var outside = Path.Combine(guide.Base, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "passwd.xml"), Documents.Rooms(3));
        using var g = guide.Start(language);
        LoadData.errorMessage = "No Internet!";

        LoadData.ChangeScene("list", document, null, 0);
        g.Frames(2);

        Assert.Equal("list", g.Screen);
        Assert.Empty(g.World.FindAll("listItem"));
        Assert.Equal("en", g.Settings.GetString("language"));
        Assert.Contains(g.Log.Lines, l => l.Contains($"Page document \"{document}\" not found", StringComparison.Ordinal));
        Assert.Empty(Toasts(g)); // a start that stops early does not carry anything over
        g.Back();
        Assert.Equal("main", g.Screen);
    }

    // Each fails as a whole with one line naming the document, the place in it and the line number.
    [Theory]
    [InlineData("<scene>\n<type>info</type>\n<body><title>x</body>\n</scene>", "(at scene/body/title, line 3)")]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE scene [<!ENTITY e \"x\">]>\n<scene><type>&e;</type></scene>", "DTD is prohibited")]
    [InlineData("<scene xmlns=\"urn:other\">\n<type>info</type>\n</scene>", "in namespace \"urn:other\" where \"scene\" in no namespace was expected (outside the root element, line 1)")]
    [InlineData("<scene>\n<body>\n<images><image><icon>a</icon><index>three</index></image></images>\n</body>\n</scene>", "at scene/body/images/image/index, line 3")]
    public void AMalformedDocumentFailsWithOneLineAndBackStillWorks(string xml, string where)
    {
        guide.Document("en", "hall", xml);
        using var g = guide.Start();
        g.Tap("Tile", 2);

        Assert.Equal("info", g.Screen);
        Assert.Empty(g.World.FindAll("Slider Element"));
        var line = Assert.Single(g.Log.Lines, l => l.Contains("data/en/hall", StringComparison.Ordinal));
        Assert.Contains(where, line);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(nameof(Cicerone.Guide.Content.ContentReadException), StringComparison.Ordinal));
        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.Contains("Back!", g.Log.Lines);
    }

    // A screen whose action has no row in the table: nothing is built, but the carry-over still runs and back still works.
    [Fact]
    public void AKindWithoutABuilderIsReportedAndTheCarryOverStillRuns()
    {
        using var extra = new TempGuide();
        extra.WriteText("screens/nokind.screen", "use \"Page\" as \"Canvas\"\nuse \"Sound\"\n");
        using var g = extra.Start("en");
        LoadData.errorMessage = "No Internet!";
        LoadData.ChangeScene("nokind", "main", null, 0);
        g.Frames(2);
        Assert.Equal("nokind", g.Screen);
        Assert.Equal(1, g.Log.Count("Default hit in START()"));
        Assert.Single(Toasts(g));
        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.Contains("Back!", g.Log.Lines);
    }

    [Fact]
    public void AScrollOffsetIsRestoredOnceAndTheNextForwardPageStartsAtTheTop()
    {
        using var g = guide.Start();
        g.Tap("Tile", 1);
        g.Find("slider").Rect!.AnchoredPosition = new Vector2(0, 250);
        g.Frames(2);
        LoadData.ChangeScene("info", "hall", null, 0); // a row of the scrolled list
        g.Frames(2);
        Assert.Equal(250f, Undo.Peek().lastSliderPosition);

        g.Back();
        g.Frames(3);
        Assert.Equal("list", g.Screen);
        Assert.Equal(250f, g.Find("slider").Rect!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, LoadData.lastSliderPosition);

        LoadData.ChangeScene("list", "rooms", null, 0);
        g.Frames(3);
        Assert.Equal(0f, g.Find("slider").Rect!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void APendingErrorShowsOneToastForTenSecondsOnTheNextStartOnly()
    {
        using var g = guide.Start();
        LoadData.errorMessage = "No Internet!";
        g.Tap("Tile", 1);

        var toast = Assert.Single(Toasts(g));
        Assert.Equal("", LoadData.errorMessage);
        Assert.Equal("body", toast.Parent?.Name);
        g.Frames(1);
        Assert.Equal("No Internet!", toast.GetChild(1).GetComponent<UiText>()!.text);
        Assert.Equal("ui/Info", toast.GetChild(0).GetComponent<UiImage>()!.sprite?.Path);
        Assert.Equal(new Color(0, 0, 0, 220f / 255f), toast.GetComponent<UiImage>()!.color);

        g.Seconds(9.9);
        Assert.Single(Toasts(g));
        g.Seconds(0.2);
        Assert.Empty(Toasts(g));

        g.Tap("listItem", 1);
        Assert.Equal("info", g.Screen);
        Assert.Empty(Toasts(g));
    }

    // The narration plays on the persistent "Sound" node; each new screen gets its own bar under "body".
    [Fact]
    public void ANarrationFollowsTheVisitorForwardWithAFreshBarOnEachScreen()
    {
        using var g = guide.Start();
        g.Tap("slot1"); // main's footer: the narration
        var sound = Probe.Player(g)!.Node;
        Assert.True(sound.IsPersistent);

        foreach (var (tap, screen) in new[] { ("Tile", "list"), ("listItem", "info") })
        {
            var before = LoadData.audioControl;
            g.Tap(tap, 1);
            Assert.Equal(screen, g.Screen);
            Assert.True(Probe.Playing(g));
            Assert.Same(sound, Probe.Player(g)!.Node);
            Assert.Single(g.World.PersistentRoots, r => r.Tag == "Sound" && r.IsAlive);
            var bar = Assert.Single(Probe.Bars(g));
            Assert.NotSame(before, bar);
            Assert.Same(bar, LoadData.audioControl);
            Assert.Equal("body", bar.Parent?.Name);
        }
    }

    // A screen with an audio player of its own (as the video page has) must not hide the narration.
    [Fact]
    public void AScreensOwnAudioPlayerDoesNotHideTheNarration()
    {
        var list = guide.ReadText("screens/list.screen");
        guide.WriteText("screens/list.screen", list.Replace("at \"slider\" {", "at \"slider\" {\n        node \"clip\" { AudioSource { playOnAwake false } }"));
        using var g = guide.Start();
        g.Tap("slot1");
        var narration = Probe.Player(g)!;

        g.Tap("Tile", 1);
        Assert.NotNull(g.Find("clip").GetComponent<AudioSource>());
        Assert.Single(Probe.Bars(g));
        g.Tap("slot2"); // the list's narration button stops the narration itself
        Assert.False(narration.isPlaying);
        Assert.Empty(Probe.Bars(g));
    }

    // Going back ends the narration, except when leaving the gallery or the model page.
    [Theory]
    [InlineData(1, "list", false)]
    [InlineData(2, "info", false)]
    [InlineData(3, "gallery", true)]
    [InlineData(5, "model", true)]
    public void BackEndsTheNarrationExceptFromTheGalleryAndTheModel(int tile, string screen, bool keepsPlaying)
    {
        using var g = guide.Start();
        g.Tap("slot1");
        g.Tap("Tile", tile);
        Assert.Equal(screen, g.Screen);

        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.Equal(keepsPlaying, Probe.Playing(g));
        Assert.Equal(keepsPlaying ? 1 : 0, Probe.Bars(g).Count);
        Assert.Single(g.World.PersistentRoots, r => r.Tag == "Sound" && r.IsAlive);
    }

    // The steps around the build, seen through a map view that outlives the switch.
    [Theory]
    [InlineData("main", "main", true, 1, 2)]
    [InlineData("impressum", "main", true, 1, 2)]
    [InlineData("list", "rooms", true, 0, 0)]
    [InlineData("info", "hall", true, 0, 2)]
    [InlineData("gallery", "pictures", true, 0, 2)]
    [InlineData("map", "map", false, 0, 2)]
    public void EachPageKindRunsItsStepsAroundTheBuild(string action, string document, bool routeCleared, int clearDrawings, int imageIndex)
    {
        using var g = guide.Start();
        var map = FakeMapView.On(g.World, persistent: true);
        GoogleDirections.endCoordinates = new Vector2(19.8f, 45.2f);
        // The map row itself leaves the destination alone; with searching on, its route step would consume it.
        GoogleDirections.dontSearchRoute = action == "map";
        LoadData.imageIndex = 2;

        LoadData.ChangeScene(action, document, null, 0);
        g.Frames(2);

        Assert.Equal(action, g.Screen);
        Assert.Equal(routeCleared, GoogleDirections.endCoordinates == Vector2.Zero);
        Assert.Equal(clearDrawings, map.ClearDrawingsCalls);
        Assert.Equal(imageIndex, LoadData.imageIndex);
        if (action == "gallery") Assert.Equal("3/3", g.TextOf("CountText"));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0.000001, 0.000002, true)]
    [InlineData(19.8, 45.2, false)]
    public void AMapWithoutACentreIsMovedToTheRepositionLocation(double x, double y, bool moved)
    {
        using var g = guide.Start();
        g.World.FindComponent<LoadData>()!.repositionLocation = new Vector2(19.5f, 45.5f);
        var map = FakeMapView.On(g.World);
        map.Center = new Vector2d(x, y);
        g.Frames(1);
        Assert.Equal(moved ? new[] { new Vector2d(19.5, 45.5) } : Array.Empty<Vector2d>(), map.CenterOnCalls);
    }

    // The loader keeps the map view it found; one that goes away or is hidden must not keep another from being centred.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMapViewThatReplacesAGoneOrHiddenOneIsCentredToo(bool destroyed)
    {
        using var g = guide.Start();
        g.World.FindComponent<LoadData>()!.repositionLocation = new Vector2(19.5f, 45.5f);
        var first = FakeMapView.On(g.World);
        g.Frames(1);
        Assert.Single(first.CenterOnCalls);

        if (destroyed) first.Node.Destroy();
        else first.Node.SetActive(false);
        var second = FakeMapView.On(g.World);
        g.Frames(2);

        Assert.Single(first.CenterOnCalls);
        Assert.Equal(new[] { new Vector2d(19.5, 45.5) }, second.CenterOnCalls);
    }
}
