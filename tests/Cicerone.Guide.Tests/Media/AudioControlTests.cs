using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Media;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;
using UiImage = Cicerone.Engine.Image;

namespace Cicerone.Guide.Tests.Media;

/// <summary>The narration bar over the 60-second narration of the core guide, started from main's footer.</summary>
[Collection(ProcessWideState.Name)]
public sealed class AudioControlTests : IDisposable
{
    /// <summary>
    /// The caption file takes the narration's name plus .vtt. Its cues cover 1 to 3 s and 10 to
    /// 12.5 s, which leaves a gap that the caption test steps into.
    /// </summary>
    private readonly TempGuide guide = TempGuide.Core()
        .WritePngs("ui/Play", "ui/Pause", "ui/loading")
        .WriteText(Documents.Narration + ".vtt", "WEBVTT\n\nNOTE made by hand\n\n00:01.000 --> 00:03.000 align:center\n<i>Welcome</i> to the hall\n\n00:10.000 --> 00:12.500\nSecond line\n");

    public void Dispose() => guide.Dispose();

    /// <summary>
    /// The playing check sits here so that a narration that never started fails at once, not later
    /// in an assertion about the bar.
    /// </summary>
    private static GuideHarness StartNarration(TempGuide guide)
    {
        var g = guide.Start();
        g.Tap("slot1");
        Assert.True(Probe.Playing(g));
        return g;
    }

    /// <summary>
    /// Assert.Single makes this a check too: a second bar left behind by a page change would fail
    /// here.
    /// </summary>
    private static AudioControl Bar(GuideHarness g) => Assert.Single(Probe.Bars(g)).GetComponent<AudioControl>()!;

    private static Slider SliderOf(AudioControl bar) => bar.slider!.GetComponent<Slider>()!;

    private static string TimeOf(AudioControl bar) => bar.text!.GetComponent<UiText>()!.text;

    // The bar reads minutes and seconds, and hours too for a narration of an hour or more, at both ends.
    [Theory]
    [InlineData(3725.0, 3725.0, "1:02:05", "01:02:05")]
    [InlineData(3725.5, 4000.0, "1:02:05", "01:02:05")]
    [InlineData(1862.0, 3725.0, "0:31:02", "00:31:02")]
    [InlineData(95.9, 600.0, "01:35", "00:01:35")]
    [InlineData(59.999, 60.0, "00:59", "00:00:59")]
    [InlineData(3599.0, 3599.0, "59:59", "00:59:59")]
    [InlineData(0.0, 30.0, "00:00", "00:00:00")]
    [InlineData(-3.0, 30.0, "00:00", "00:00:00")]
    [InlineData(double.NaN, double.NaN, "00:00", "00:00:00")]
    public void TimesAreWholeSecondsTwoDigitsEach(double seconds, double length, string bar, string film)
    {
        Assert.Equal(bar, MediaTime.OfNarration(seconds, length));
        Assert.Equal(film, MediaTime.HoursMinutesSeconds(seconds));
    }

    [Fact]
    public void TheBarStartsAtTheBottomOfTheBodyInThePlayingLook()
    {
        using var g = StartNarration(guide);
        var bar = Bar(g);
        Assert.Equal("body", bar.Node.Parent!.Name);
        Assert.Equal(new System.Numerics.Vector2(0, 80), bar.Rect!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0, 40), bar.Rect.AnchoredPosition);
        // The slider counts in seconds, so its value can be compared directly with the player's
        // time.
        Assert.Equal(60, SliderOf(bar).maxValue);
        Assert.Equal("ui/Pause", Probe.IconOf(bar.Node));
        // Only the length is compared, because the elapsed part depends on how many frames the tap
        // took.
        Assert.EndsWith(" / 01:00", TimeOf(bar));
    }

    // The new page's bar is made at 0 and jumps to where the narration is on its first tick.
    [Fact]
    public void TheBarFollowsTheVisitorAndJumpsToThePlaybackPosition()
    {
        using var g = StartNarration(guide);
        g.Seconds(5);
        // Kept to prove below that the new page has a bar of its own, not the old one moved over.
        var first = Bar(g).Node;
        g.Tap("Tile", 1);
        Assert.Equal("list", g.Screen);

        var bar = Bar(g);
        Assert.Null(bar.slider); // made by the new screen's start; the bar starts on the next frame
        g.Frames(1);
        Assert.NotSame(first, bar.Node);
        Assert.Equal("body", bar.Node.Parent!.Name);
        var time = Probe.Player(g)!.time;
        // Five seconds have played, and the upper bound leaves room for the frames used by the
        // taps and the page change.
        Assert.InRange(time, 5f, 5.5f);
        Assert.Equal(time, SliderOf(bar).value, 0.05f);
        Assert.Equal("00:05 / 01:00", TimeOf(bar));
    }

    [Fact]
    public void PauseAndResumeToggleTheButton()
    {
        using var g = StartNarration(guide);
        var bar = Bar(g);
        g.Tap(bar.button!);
        Assert.True(Probe.Player(g)!.isPaused);
        Assert.Equal("ui/Play", Probe.IconOf(bar.Node));
        var held = Probe.Player(g)!.time;
        g.Seconds(1);
        Assert.Equal(held, Probe.Player(g)!.time);
        Assert.Equal(0, g.World.Routines.Count); // no progress routine left pending: the window may sleep
        Assert.True(g.World.IsIdle, "a paused narration asks for no frames");

        g.Tap(bar.button!);
        Assert.True(Probe.Playing(g));
        Assert.Equal("ui/Pause", Probe.IconOf(bar.Node));
        g.Seconds(1);
        Assert.Equal(Probe.Player(g)!.time, SliderOf(bar).value, 0.25f); // the bar follows playback again
    }

    // A press on the slider's track moves playback there in the frame of the press.
    [Fact]
    public void APressOnTheTrackSeeks()
    {
        using var g = StartNarration(guide);
        var bar = Bar(g);
        var area = bar.slider!.FindChild("area")!.Rect!.WorldRect;
        // Three quarters along a 60 s track is 45 s, hence the range of 44 to 46 and a text that
        // starts with 00:4.
        g.TapAt(new System.Numerics.Vector2(area.x + area.width * 0.75f, area.y + area.height / 2));
        Assert.InRange(Probe.Player(g)!.time, 44f, 46f);
        Assert.StartsWith("00:4", TimeOf(bar));
    }

    [Fact]
    public void DraggingToTheLastSecondWhilePausedClosesTheBar()
    {
        using var g = StartNarration(guide);
        var slot = g.Find("slot1");
        var bar = Bar(g);
        // Paused first, so that playback cannot reach the end by itself and only the drag can
        // close the bar.
        g.Tap(bar.button!);

        var area = bar.slider!.FindChild("area")!.Rect!.WorldRect;
        // The press lands at the middle of the track, about 30 s, so the last second is reached by
        // the drag and not by the press.
        var from = new System.Numerics.Vector2(area.x + area.width / 2, area.y + area.height / 2);
        g.Drag(from, new System.Numerics.Vector2(area.width, 0));

        Assert.False(bar.Node.ActiveSelf);
        Assert.False(bar.IsAlive); // the behaviour is gone, the hidden node stays
        Assert.Equal("ui/Audio", Probe.IconOf(slot));
        Assert.Null(Probe.Player(g));
        // The player is gone but a node named Sound must remain. Either lookup is enough, as the
        // node may be persistent or hidden.
        Assert.True(g.World.FindPreferPersistent("Sound") != null || g.World.FindIncludingHidden("Sound") != null);
    }

    // Whatever second the last 0.2 s refresh left the slider in, a narration that ran out closes its bar.
    [Fact]
    public void ANarrationPlayedToItsEndClosesTheBar()
    {
        using var g = StartNarration(guide);
        var slot = g.Find("slot1");
        var bar = Bar(g);
        // One second more than the narration lasts, which leaves time for several 0.2 s refreshes
        // after the end.
        g.Seconds(61);

        Assert.False(bar.Node.ActiveSelf);
        Assert.Equal("ui/Audio", Probe.IconOf(slot));
        Assert.Null(Probe.Player(g));

        // The footer button starts it again from the beginning.
        g.Tap("slot1");
        Assert.True(Probe.Playing(g));
        // A start close to zero shows that the finished position was not kept.
        Assert.InRange(Probe.Player(g)!.time, 0f, 0.2f);
    }

    [Fact]
    public void WithoutAPlayerTheBarHidesAndRemovesItsBehaviour()
    {
        // Started without tapping the footer button, so no player exists when the bar is placed by
        // hand.
        using var g = guide.Start();
        var bar = g.World.Instantiate("AudioControl")!;
        bar.SetParent(g.Find("body"));
        g.Frames(2);
        Assert.False(bar.ActiveSelf);
        Assert.Null(bar.GetComponent<AudioControl>());
        Assert.True(bar.IsAlive);
    }

    [Fact]
    public void CaptionsShowAboveTheBarWhileTheirCueIsDue()
    {
        using var g = StartNarration(guide);
        var bar = Bar(g);
        var box = bar.Node.FindInSubtree("captionBox")!;
        Assert.False(box.ActiveSelf);

        // 1.5 s falls inside the first cue, and two more seconds lead to about 3.5 s, between the
        // cues. The expected text also shows that the italic tags and the cue's align setting are
        // not displayed.
        g.Seconds(1.5);
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal("Welcome to the hall", box.GetComponentInChildren<UiText>()!.text);

        g.Seconds(2);
        Assert.False(box.ActiveSelf);
    }
}

/// <summary>The narration's own buttons and the page body around the bar, on the demo.</summary>
[Collection(ProcessWideState.Name)]
public sealed class NarrationOnThePageTests
{
    private static string? IconOf(GuideHarness g, string slot) => g.Find("footer").FindChild(slot)!.GetChild(0).GetComponent<UiImage>()!.sprite?.Path;

    private static Cicerone.Engine.Rect Area(Node n) => n.Rect!.WorldRect;

    // The exit button dispatched last; at the narration's end the speaker comes back on the audio button only.
    [Fact]
    public void AtTheEndTheSpeakerGoesBackOnTheAudioButton()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap(g.Find("footer").FindChild("slot1")!);
        Assert.Equal(NarrationButton.StopIcon, IconOf(g, "slot1"));
        g.Tap(g.Find("footer").FindChild("slot4")!);
        g.Seconds(30);
        Assert.Null(Probe.Player(g));
        Assert.Equal(NarrationButton.StartIcon, IconOf(g, "slot1"));
        Assert.Equal("icons/exit", IconOf(g, "slot4"));
    }

    [Fact]
    public void BackFromTheGalleryTheIconMatchesThePlayingNarration()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap(g.Find("footer").FindChild("slot1")!);
        // The gallery's tile (the demo's main footer has the stop keypad in that slot).
        g.Tap("Tile", 4);
        Assert.Equal("gallery", g.Screen);
        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.Single(Probe.Bars(g));
        Assert.Equal(NarrationButton.StopIcon, IconOf(g, "slot1"));
    }

    // While the bar shows, the page (main's tiles, the gallery's picture and caption) ends above it and
    // its caption line; when it closes, the page takes the room back.
    [Theory]
    [InlineData("main", "scroll")]
    [InlineData("gallery", "Title")]
    public void ThePageBodyEndsAboveTheBarWhileItShows(string page, string part)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        if (page != "main") { g.ChangeScene(page, page); g.Frames(2); }
        var node = g.World.Find("body")!.FindChild(part)!;
        var rest = Area(node).y;
        LoadData.ChangeScene("audio", "audio/en/welcome", null, 0);
        g.Frames(2);
        var bar = Assert.Single(Probe.Bars(g));
        var caption = bar.FindInSubtree("captionBox")!;
        g.Seconds(2); // a caption is due
        Assert.True(caption.ActiveInHierarchy);
        Assert.True(Area(node).y >= Area(caption).yMax - 0.5f, $"{part} at {Area(node)}, caption line at {Area(caption)}");

        LoadData.ChangeScene("audio", "audio/en/welcome", null, 0);
        g.Frames(2);
        Assert.DoesNotContain(Probe.Bars(g), b => b.ActiveInHierarchy);
        Assert.Equal(rest, Area(node).y, 1);
    }
}
