/*
 * Opens the demo guide through a harness and checks the text size, contrast and read-aloud scenes
 * by what the shown page, the stored settings and the player then hold. A harness test changes
 * scene first and then reads static state such as LoadData, Undo and Accessibility, which is why
 * both classes join the process-wide collection. The speech tests need espeak-ng on the machine;
 * the last one checks only text clean-up and voice lookup.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Media;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Access;

[Collection(ProcessWideState.Name)]
public class AccessibilityTests
{
    [Fact]
    public void TextSizeGoesRoundThreeStepsIsStoredAndThePageIsShownAgainWithoutAPush()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("list", "languages");
        var before = Undo.stack.Count;
        // Measured while the scale is still 1, so each expected size below is this one times the
        // step, not times the step before it.
        var title = g.Find("header").GetComponentInChildren<Cicerone.Engine.Text>()!;
        var size = title.Settings.FontSize;
        foreach (var (name, scale) in new[] { ("large", 1.25f), ("largest", 1.5f), ("default", 1f) })
        {
            // Empty data means the next step: from default the calls give large, largest and
            // default again.
            g.ChangeScene("textsize", "");
            Assert.Equal(name, g.Settings.GetString("textSize"));
            Assert.Equal(scale, g.World.TextScale);
            Assert.Equal("list", g.Screen);
            // The current page must still be the list and not the text size scene, or showing it
            // again would load the wrong thing.
            Assert.Equal(("list", "languages"), (LoadData.action, LoadData.data));
            // The title is looked up anew because the page was shown again; the one found earlier
            // may belong to the old page.
            Assert.Equal(size * scale, g.Find("header").GetComponentInChildren<Cicerone.Engine.Text>()!.Settings.FontSize, 3);
        }
        // Three changes added nothing to the back stack, so going back still leaves the list in
        // one step.
        Assert.Equal(before, Undo.stack.Count);
        // An unknown name is reported in the log and the setting still reads default.
        g.ChangeScene("textsize", "huge");
        Assert.Equal("default", g.Settings.GetString("textSize"));
        Assert.Contains(g.Log.Lines, l => l.Contains("Text size \"huge\" is not default, large or largest"));
    }

    [Fact]
    public void HighContrastTintsEveryPageWithItsThemeUntilSwitchedOff()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        // Looks the header up on each call, so it reads the bar of the page shown now.
        Color Bar() => g.Find("header").GetComponent<Cicerone.Engine.Image>()!.color;
        var themed = Bar();
        g.ChangeScene("contrast", "on");
        Assert.Equal(SettingsLoader.ToColor(Accessibility.BuiltInContrast.foreground), Bar());
        // A page opened after the switch must take the contrast colours too, not just the one that
        // was showing.
        g.ChangeScene("info", "hall");
        Assert.Equal(SettingsLoader.ToColor(Accessibility.BuiltInContrast.foreground), Bar());
        // Empty data switches to the other state, here from on to off, and the theme's own colour
        // returns.
        g.ChangeScene("contrast", "");
        Assert.Equal(themed, Bar());
        Assert.Equal("off", g.Settings.GetString("contrast"));
    }

    [Fact]
    public void AGuideWithoutTheChoicesStoredLooksAsBefore()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        Assert.Equal(1f, g.World.TextScale);
        Assert.False(Accessibility.HighContrast);
        Assert.Equal(SettingsLoader.ToColor(SettingsLoader.settings!.theme!.foreground), g.Find("header").GetComponent<Cicerone.Engine.Image>()!.color);
    }
}

[Collection(ProcessWideState.Name)]
public class ReadAloudTests
{
    /// <summary>
    /// The tests assert this instead of skipping, so a machine without the program fails with a
    /// message saying what to install.
    /// </summary>
    private static bool HasEspeak => SystemPrograms.Find("espeak-ng") != null;

    [Fact]
    public void APageWithoutANarrationIsReadAloudThroughTheNarrationBarAndASecondTapStopsIt()
    {
        Assert.True(HasEspeak, "espeak-ng is installed by scripts/setup.sh");
        using var g = new GuideHarness(GuideHarness.DemoGuide, "rs");
        g.ChangeScene("info", "gate");
        LoadData.ChangeScene("readaloud", "", null, 0);
        g.Settle();
        g.Frames(2);
        var player = LoadData.NarrationPlayer(g.World)!;
        // The clip's path is made from the language and the page, which ties the speech to this
        // page.
        Assert.Equal(PageReader.ClipPath("rs", "gate"), player.clip!.Path);
        Assert.True(player.clip.Length > 1, $"speech of {player.clip.Length} s");
        Assert.True(LoadData.audioControl.Exists());
        // Reading aloud leaves the current page as it was; it is not a page of its own.
        Assert.Equal(("info", "gate"), (LoadData.action, LoadData.data));
        g.Seconds(1);
        Assert.True(player.time > 0.5f);
        LoadData.ChangeScene("readaloud", "", null, 0);
        g.Frames(2);
        Assert.False(player.isPlaying);
        Assert.False(LoadData.audioControl.Exists());
        // The speech file lives in the temp folder only while the program runs.
        string[] OurSpeechFolders() => Directory.GetDirectories(Path.GetTempPath(), SpeechFolder.Prefix + Environment.ProcessId + "-*");
        // The pattern holds this process's id, so folders of other runs in the shared temp folder
        // are not counted.
        Assert.Single(OurSpeechFolders());
        PageReader.RemoveFiles();
        Assert.Empty(OurSpeechFolders());
    }

    [Theory]
    // Text that a shell would take as commands is only spoken: there is no shell.
    [InlineData("en", "Hello\"; touch /tmp/cicerone-pwned; echo \"")]
    [InlineData("sr", "Тврђава $(touch /tmp/cicerone-pwned) `id`")]
    [InlineData("ar", "القلعة | rm -rf ~")]
    public void EspeakGetsTheTextOnStandardInputAndAnArgumentList(string voice, string text)
    {
        Assert.True(HasEspeak, "espeak-ng is installed by scripts/setup.sh");
        var wav = Path.Combine(Directory.CreateTempSubdirectory("cicerone-speak-").FullName, "out.wav");
        // Null is the result that comes with a written file, as the size check on the next line
        // confirms.
        Assert.Null(ReadAloud.Speak(voice, text, wav));
        // A plain WAV header is 44 bytes, so more than 1000 means there are samples too.
        Assert.True(new FileInfo(wav).Length > 1000);
        // Two of the texts name this path in a touch command; the file would exist had either been
        // run as one.
        Assert.False(File.Exists("/tmp/cicerone-pwned"));
        Directory.Delete(Path.GetDirectoryName(wav)!, true);
    }

    [Fact]
    public void SpokenTextIsBoundedAndALanguageWithoutAVoiceSaysSo()
    {
        Assert.Equal(ReadAloud.MaxSpokenCharacters, ReadAloud.Spoken(new string('a', 100_000)).Length);
        // The control character becomes a space while the line break is kept.
        Assert.Equal("a b\nc", ReadAloud.Spoken("a\u0007b\nc"));
        Assert.Null(ReadAloud.VoiceOf("tlh"));
        // The guide's language codes are not always the voice names: rs is spoken by sr and arb by
        // ar, while an unknown code gives null.
        Assert.Equal("sr", ReadAloud.VoiceOf("rs"));
        Assert.Equal("ar", ReadAloud.VoiceOf("arb"));
    }
}
