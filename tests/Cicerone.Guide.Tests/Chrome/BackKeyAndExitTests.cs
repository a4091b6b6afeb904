/*
 * Checks what the back key does on the main page and elsewhere, and how two kinds of node behave
 * on a screen: the persistent sound node and the PoiContainer. On main a first press only arms
 * Exit and shows the toast, and a second press while it is armed quits; on other screens one press
 * goes back one page. Tests press keys or tap through the harness, let time pass, then read the
 * log, the active screen and the device. Screens with unusual parts are written as text into a
 * TempGuide.
 */
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

[Collection(ProcessWideState.Name)]
public class BackKeyAndExitTests
{
    /// <summary>
    /// Counts the steps back by their log line: 1 shows that a press was not handled twice, 0 that
    /// it did not leave the page at all.
    /// </summary>
    private static int BackLines(GuideHarness g) => g.Log.Lines.Count(l => l == "Back!");

    /// <summary>
    /// At 2 s the first press is still pending and the second quits. At 4 s its window has closed,
    /// so the second press counts as a first one again.
    /// </summary>
    [Theory]
    [InlineData(2.0, true)]
    [InlineData(4.0, false)]
    public void MainPageExitsOnlyOnASecondPressWithinThreeSeconds(double secondPressAfter, bool quits)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        // The toast starts hidden, so it is looked up among hidden nodes too.
        var toast = g.World.FindIncludingHidden("Toast")!;
        var exit = g.World.FindComponent<Exit>()!;
        Assert.False(toast.ActiveSelf);

        g.Back();
        Assert.True(toast.ActiveSelf);
        Assert.True(exit.exitReady);

        g.Seconds(secondPressAfter);
        // The flag serves as the expected toast state as well: still up at 2 s, gone at 4 s.
        Assert.Equal(quits, toast.ActiveSelf); // the first window lasts 3 s
        g.Back();

        Assert.Equal(quits, g.World.Device.QuitRequested);
        Assert.Equal(quits ? 1 : 0, g.Log.Lines.Count(l => l == "Exiting..."));
        Assert.Equal(0, BackLines(g));
        Assert.Equal("main", g.Screen);
        // Up in both cases: left over from the first press when quitting, raised anew by the late
        // one.
        Assert.True(toast.ActiveSelf);
        if (quits) return;

        // The late press opened a window of its own: still pending 2.5 s on, over 3 s after it.
        g.Seconds(2.5);
        Assert.True(toast.ActiveSelf);
        Assert.True(exit.exitReady);
        // Now 3.5 s after the late press, so its window has closed as well.
        g.Seconds(1);
        Assert.False(toast.ActiveSelf);
        Assert.False(exit.exitReady);
    }

    [Fact]
    public void AfterALocalActionOnMainTheBackKeyStillOnlyArmsTheExit()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var exitSlot = g.Find("footer").GetChild(3);
        g.Tap(exitSlot);                                  // the exit button: toast up, action now "exit"
        Assert.Equal("exit", LoadData.action);
        Assert.True(g.World.FindIncludingHidden("Toast")!.ActiveSelf);

        g.Back();                                         // the second press within 3 s
        Assert.True(g.World.Device.QuitRequested);
        // LoadData.action says "exit" by now although the main page is still on show. A press that
        // went by the action alone would be taken for a step back and log it.
        Assert.Equal(0, BackLines(g));
    }

    /// <summary>
    /// Each action is also the name of the screen it opens, which is why it is compared with
    /// g.Screen below.
    /// </summary>
    [Theory]
    [InlineData("impressum", "impressum")]
    [InlineData("list", "rooms")]
    [InlineData("info", "hall")]
    [InlineData("gallery", "gallery")]
    [InlineData("infoAlt", "walk")]
    [InlineData("infoFinal", "history")]
    [InlineData("infoFinalproba", "history")]
    [InlineData("map", "map")]
    [InlineData("navigation", "map")]
    [InlineData("model", "model")]
    [InlineData("VRTour", "tour")]
    [InlineData("AR", "model")]
    public void OneBackPressGoesBackOnceOnEveryScreen(string action, string data)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        LoadData.ChangeScene(action, data, null, 0);
        // The change of screen takes effect as frames run, so the press has to wait for them.
        g.Frames(2);
        Assert.Equal(action, g.Screen);

        g.Back();

        Assert.Equal(1, BackLines(g));
        // The navigation page puts the map under itself: back from it leads to the map page.
        Assert.Equal(action == "navigation" ? "map" : "main", g.Screen);
    }

    [Fact]
    public void SoundNodeBroughtByALaterScreenRemovesItself()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var first = g.World.FindWithTag("Sound")!;
        Assert.True(first.IsPersistent);

        g.Tap("Tile", 1); // the info page, whose screen brings its own copy
        Assert.Equal("info", g.Screen);

        var tagged = g.World.Roots.Where(r => r.Tag == "Sound").ToList();
        // Single proves that one sound node is left, and Same that it is the first: the newcomer
        // gives way and the old one lives on across pages.
        Assert.Same(first, Assert.Single(tagged));
        Assert.True(first.IsAlive);
        Assert.Contains("Not Destroying", g.Log.Lines);
    }

    // The sound node placed inside a screen's UI rather than as a root of its own.
    private const string NestedSoundScreen = """
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            node "loader" { LoadData }
            use "Sound"
        }
        """;

    [Fact]
    public void NestedSoundNodePersistsAloneNotWithItsScreen()
    {
        // Both screens have the same text, so loading the second brings another copy of the sound
        // node while the first still persists.
        using var guide = new TempGuide()
            .WriteText("screens/nestedA.screen", NestedSoundScreen)
            .WriteText("screens/nestedB.screen", NestedSoundScreen);
        using var g = guide.Open("nestedA", "main", "main");
        var first = g.World.FindWithTag("Sound")!;
        var canvasA = g.Find("Canvas");

        g.World.Screens.Load("nestedB");
        g.Frames(2);

        // A persistent node keeps its whole tree alive. Had the sound node stayed a child of the
        // canvas, the old canvas would have outlived its screen.
        Assert.False(canvasA.IsAlive);
        Assert.Same(first, Assert.Single(g.World.PersistentRoots));
        Assert.Single(g.World.FindAll("Canvas"));
        // The copy that came with the second screen has removed itself.
        Assert.Null(g.Find("Canvas").FindChild("Sound"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // not shown: not found, left where it is
    public void PoiContainerMovesBehindTheRestOfTheUi(bool shown)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var canvas = g.Find("Canvas");
        var poi = g.World.CreateNode("PoiContainer");
        poi.SetParent(canvas);
        poi.SetActive(shown);
        // A new child goes last, which is drawn on top. Index 0 after the move means drawn first,
        // behind its siblings.
        Assert.Equal(canvas.ChildCount - 1, poi.SiblingIndex);
        g.Find("loader").AddComponent<MoveToBack>();

        g.Frames();

        Assert.Equal(shown ? 0 : canvas.ChildCount - 1, poi.SiblingIndex);
    }

    // Screens without the loader: one with its own back button, one with only the back-key check.
    private const string BackButtonScreen = """
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            node "behaviours" { BackBtnClicBehaviour { exitFirstButton ref "Canvas/backButton" } }
            node "backButton" { anchors center; size (300, 200); Image; Button }
        }
        """;

    /// <summary>
    /// This screen has no button to tap, so the theory below gives it the key case only.
    /// </summary>
    private const string PhysicalBackScreen = """
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            node "behaviours" { PhysicalBack }
        }
        """;

    [Theory]
    [InlineData("backButton", true)]
    [InlineData("backButton", false)]
    [InlineData("physical", true)]
    public void ScreenBehavioursGoBackOnce(string screen, bool byKey)
    {
        using var guide = new TempGuide()
            .WriteText("screens/backButton.screen", BackButtonScreen)
            .WriteText("screens/physical.screen", PhysicalBackScreen);
        using var g = guide.Open(screen, "plain", "plain");
        // Set to something other than portrait beforehand, or the turn back to portrait could not
        // be seen.
        g.World.Device.Orientation = ScreenOrientation.AutoRotation;

        if (byKey) g.Back(); else g.Tap("backButton");

        // With the button's screen both ways of going back are tried, and each must take a single
        // step.
        Assert.Equal(1, BackLines(g));
        Assert.Equal("main", g.Screen);
        // Leaving a screen with the back-button behaviour turns the device back to portrait.
        var expected = screen == "backButton" ? ScreenOrientation.Portrait : ScreenOrientation.AutoRotation;
        Assert.Equal(expected, g.World.Device.Orientation);
    }
}
