/*
 * Tests the guide running as an unattended kiosk. One group runs the demo guide in a harness with
 * a KioskIdle hook, lets time pass with Seconds, and checks when the guide goes back to a fresh
 * main page and what it resets. Another calls KioskMode.From directly to see how the command line,
 * the settings and the touch screen choose the mode, the idle time and the pointer. Undo, LoadData
 * and Accessibility hold static state, so the tests share a collection and do not run side by
 * side.
 */
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Chrome;

[Collection(ProcessWideState.Name)]
public class KioskTests
{
    /// <summary>
    /// Adds a KioskIdle hook with the test's own idle time. The language en differs from the
    /// guide's default, rs, so a reset has to change it too; tests that need main to count as fresh
    /// pass rs. The caller disposes the harness.
    /// </summary>
    private static GuideHarness Kiosk(double idle, string language = "en")
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, language, kiosk: true);
        var kiosk = new KioskMode { IdleSeconds = idle };
        g.World.AddHook(new KioskIdle(kiosk));
        return g;
    }

    [Fact]
    public void AfterTheIdleTimeTheGuideIsBackOnMainInTheDefaultLanguageWithAnEmptyBackStack()
    {
        using var g = Kiosk(5);
        g.Tap("Tile", 2);
        g.Tap("listItem", 1);
        Assert.Equal("info", g.Screen);
        // Going from main to the list and on to info has left two entries, so the empty stack
        // further down shows that the reset cleared it.
        Assert.Equal(2, Undo.stack.Count);

        g.Seconds(5.1);

        Assert.Equal("main", g.Screen);
        Assert.Empty(Undo.stack);
        Assert.Equal("rs", LoadData.language);
        Assert.Equal("rs", g.Settings.GetString("language"));
        Assert.Equal("Тврђава Варда", g.TextOf("header"));
        Assert.Contains("Kiosk: idle, back to main in \"rs\"", g.Log.Lines);
        // Back from the fresh main page goes nowhere: the stack is empty.
        g.Back();
        Assert.Equal("main", g.Screen);
    }

    [Fact]
    public void TheNextVisitorGetsTheGuidesOwnTextSizeAndColours()
    {
        using var g = Kiosk(5);
        g.ChangeScene("textsize", "largest");
        g.ChangeScene("contrast", "on");
        Assert.Equal(1.5f, g.World.TextScale);
        // Main, in the default language, but not as the guide starts: the idle time still brings it back.
        g.ChangeScene("language", "rs");
        g.Seconds(5.1);
        Assert.Equal("main", g.Screen);
        Assert.Equal(1f, g.World.TextScale);
        Assert.False(Accessibility.HighContrast);
        Assert.Equal("default", g.Settings.GetString("textSize"));
        Assert.Equal("off", g.Settings.GetString("contrast"));
    }

    [Fact]
    public void APlayingNarrationHoldsThePageAndIsStoppedOnceTheIdleTimeRunsOutAfterIt()
    {
        using var g = Kiosk(5);
        g.Tap("slot1");
        // Fetched before the page changes: the narration plays on across pages, and this same
        // player is checked again after the reset.
        var player = LoadData.NarrationPlayer(g.World)!;
        Assert.True(player.isPlaying);
        g.Tap("Tile", 2);
        g.Seconds(6);
        Assert.Equal("list", g.Screen); // still listening
        player.Pause();                 // the visitor walked away with it paused
        g.Seconds(5.1);
        Assert.Equal("main", g.Screen);
        Assert.False(player.isPlaying);
        Assert.False(LoadData.audioControl.Exists());
    }

    [Fact]
    public void EveryTouchStartsTheIdleTimeAgain()
    {
        using var g = Kiosk(5);
        g.Tap("Tile", 2);
        g.Seconds(4);
        g.Drag(GuideHarness.Centre(g.Nth("listItem", 1)), new System.Numerics.Vector2(0, 150));
        Assert.Equal("list", g.Screen);
        // By now 8 seconds have passed since the tap but only 4 since the drag, so the list stays.
        // The next 1.5 make 5.5 and pass the limit of 5.
        g.Seconds(4);
        Assert.Equal("list", g.Screen);
        g.Seconds(1.5);
        Assert.Equal("main", g.Screen);
    }

    [Fact]
    public void AwayFromAFreshMainPageTheWindowKeepsItsFramesComingSoTheIdleTimeRunsOut()
    {
        // A window that waits for events runs no frame without input: the count would stop short.
        using var g = Kiosk(5, language: "rs");
        g.Seconds(2);
        Assert.True(g.World.IsIdle, "a fresh main page may sleep");
        g.Tap("Tile", 2);
        g.Seconds(2);
        Assert.False(g.World.IsIdle);
        g.Seconds(3.5);
        Assert.Equal("main", g.Screen);
        g.Seconds(2);
        Assert.True(g.World.IsIdle);
    }

    [Fact]
    public void AFreshMainPageIsLeftAloneAndTheBackKeyNeverQuits()
    {
        using var g = Kiosk(2, language: "rs");
        // This is more than twice the idle time of 2, but main in the default language with
        // nothing changed needs no reset, so none is logged.
        g.Seconds(5);
        Assert.DoesNotContain(g.Log.Lines, l => l.StartsWith("Kiosk: idle", StringComparison.Ordinal));
        g.Back();
        g.Back();
        g.Frames(2);
        Assert.False(g.World.QuitRequested);
        Assert.Contains("Kiosk: the back key does not quit", g.Log.Lines);
    }

    [Fact]
    public void TheKeyChordEndsTheRun()
    {
        using var g = Kiosk(120);
        g.World.Input.SetKeysDown(new[] { KioskMode.QuitChord });
        // The hook looks for the chord in AfterInput. It is called directly, so the keys just set
        // are read without running a frame.
        g.World.GetHook<KioskIdle>()!.AfterInput(g.World);
        Assert.True(g.World.QuitRequested);
    }

    /// <summary>
    /// 120 seconds is the idle time when none is given. The last row shows that the word yes does
    /// not enable the kiosk, while true does.
    /// </summary>
    public static TheoryData<bool, double?, string?, double?> Choices => new()
    {
        // command line, --idle, settings' enabled, settings' idle -> idle seconds (null: no kiosk)
        { false, null, null, null },
        { true, null, null, 120 },
        { false, null, "true", 120 },
        { true, 5, null, 5 },
        { true, 5, "true", 5 },
        { false, null, "yes", null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void KioskChoicesComeFromTheCommandLineThenTheSettings(bool commandLine, double? idleGiven, string? enabled, double? expected)
    {
        var settings = enabled == null ? null : new Kiosk { enabled = enabled };
        // From returns null when there is to be no kiosk, and the null-conditional access carries
        // that through to the table's null.
        var kiosk = KioskMode.From(commandLine, idleGiven, settings, () => false, _ => { });
        Assert.Equal(expected, kiosk?.IdleSeconds);
    }

    [Theory]
    [InlineData(30f, 30.0)]
    [InlineData(0.5f, 120.0)]
    [InlineData(float.PositiveInfinity, 120.0)]
    [InlineData(float.NaN, 120.0)]
    public void TheSettingsIdleTimeIsKeptToASoundRange(float idle, double expected)
    {
        var warnings = new List<string>();
        var kiosk = KioskMode.From(false, null, new Kiosk { enabled = "true", idle = idle }, () => false, warnings.Add);
        Assert.Equal(expected, kiosk!.IdleSeconds);
        // A replaced value brings exactly one warning. NaN is unequal to every number, so its row
        // expects the warning too; 30 equals 30.0, so that row does not.
        Assert.Equal(expected != idle, warnings.Count == 1);
    }

    /// <summary>
    /// A setting of true or false wins over the screen: false keeps the pointer visible even on a
    /// touch screen. With null or auto the touch screen answer decides.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("false", true, false)]
    [InlineData(null, true, true)]
    [InlineData("auto", false, false)]
    public void ThePointerIsHiddenOnATouchScreenUnlessTheSettingsSayOtherwise(string? hide, bool touchScreen, bool hidden) =>
        Assert.Equal(hidden, KioskMode.From(true, null, new Kiosk { hidePointer = hide }, () => touchScreen, _ => { })!.HidePointer);

    [Fact]
    public void TheSettingsDocumentCarriesTheKiosk()
    {
        var s = ContentReader.ReadContentDocument<Settings>(
            "<settings><defaultLanguage>en</defaultLanguage><kiosk><enabled>true</enabled><idle>45.5</idle><hidePointer>false</hidePointer></kiosk></settings>");
        Assert.Equal(("true", 45.5f, "false"), (s.kiosk!.enabled, s.kiosk.idle, s.kiosk.hidePointer));
        // An idle time that is not a number makes reading the document throw; it does not fall
        // back to a default.
        Assert.Throws<ContentReadException>(() => ContentReader.ReadContentDocument<Settings>("<settings><kiosk><idle>two</idle></kiosk></settings>"));
    }
}
