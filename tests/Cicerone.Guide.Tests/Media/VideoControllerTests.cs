using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Media;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Media;

/// <summary>The video page over a film back end that the test drives: prepared after a few frames, or failing.</summary>
[Collection(ProcessWideState.Name)]
public sealed class VideoControllerTests : IDisposable
{
    /// <summary>
    /// The clip only has to exist for the page to find it; the fake stream never reads its 64
    /// bytes.
    /// </summary>
    private readonly TempGuide guide = TempGuide.Core()
        .WritePngs("ui/Play", "ui/Pause", "ui/loading", "icons/back")
        .Write("films/intro.webm", new byte[64]);

    public void Dispose() => guide.Dispose();

    public sealed class FakeStream : IVideoStream
    {
        public int FramesUntilPrepared = 3;
        public bool FailNow;
        public bool IsPrepared { get; private set; }
        public bool Failed => FailNow;
        public long FrameCount => 93_138; // 1 h 2 min 5.52 s at 25 frames a second
        public double FrameRate => 25;
        public double Time { get; set; }
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;
        public bool NoPictures;
        public bool WakesForNewFrames { get; set; }
        public TextureHandle? CurrentFrame => IsPrepared && !NoPictures ? Frame : null;
        private static readonly TextureHandle Frame = new(64, 36, null);
        public void Update()
        {
            if (--FramesUntilPrepared <= 0) IsPrepared = true;
            if (IsPlaying) Time += GuideHarness.Dt;
        }
        public void Dispose() { }
    }

    private sealed class FakeVideo : IVideoBackend
    {
        public readonly List<string> Opened = new();
        public FakeStream? Last;
        public bool Fails;
        public Action<FakeStream>? Shape;
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack)
        {
            Opened.Add(fileOrAddress);
            Last = new FakeStream { FailNow = Fails };
            Shape?.Invoke(Last);
            return Last;
        }
    }

    private (GuideHarness g, FakeVideo video) OpenFilm(string data, bool fails = false, NetworkReachability? network = null, Action<FakeStream>? shape = null)
    {
        var video = new FakeVideo { Fails = fails, Shape = shape };
        var g = guide.Start(video: video);
        g.Device.ForcedReachability = network ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Tap("Tile", 1); // a page to come back to
        LoadData.ChangeScene("video", data, null, 0);
        g.Frames(2);
        return (g, video);
    }

    private static VideoController Controller(GuideHarness g) => g.World.Find("Controller")!.GetComponent<VideoController>()!;

    private static string TextOf(Node? node) => node!.GetComponentInChildren<UiText>(true)!.text;

    [Fact]
    public void AClipPreparesWithASpinnerThenPlaysWithItsLength()
    {
        var (g, video) = OpenFilm("films/intro");
        using var _ = g;
        var c = Controller(g);
        Assert.Equal("video", g.Screen);
        Assert.True(c.isPreparing);
        Assert.True(c.loadingIcon!.ActiveSelf);
        Assert.Equal("00:00:00", TextOf(c.totalTimeText));
        Assert.EndsWith("films/intro.webm", video.Opened.Single());
        // The window turns only once the film shows (a film that never plays leaves it alone).
        Assert.Equal(ScreenOrientation.Portrait, g.Device.Orientation);

        g.Frames(5);
        Assert.False(c.isPreparing);
        Assert.False(c.loadingIcon.ActiveSelf);
        Assert.True(c.player!.isPlaying);
        Assert.Equal(ScreenOrientation.AutoRotation, g.Device.Orientation);
        Assert.Equal("01:02:05", TextOf(c.totalTimeText));
        Assert.True(c.pauseButton!.ActiveSelf);
        Assert.False(c.playButton!.ActiveSelf);
        Assert.Same(c.audioSource, c.player.GetTargetAudioSource(0));
        Assert.Same(c.Node, c.audioSource!.Node);
    }

    [Fact]
    public void ControlsHideAfterTwoSecondsAndComeBackOnATap()
    {
        var (g, _) = OpenFilm("films/intro");
        using var __ = g;
        var c = Controller(g);
        g.Seconds(1.9);
        Assert.True(c.backButton!.ActiveSelf);

        g.Seconds(0.3);
        foreach (var n in new[] { c.pauseButton, c.playButton, c.backButton, c.sliderBar, c.currentTimeText, c.totalTimeText })
            Assert.False(n!.ActiveSelf, n.Name);

        g.TapAt(new Vector2(270, 480));
        foreach (var n in new[] { c.backButton, c.sliderBar, c.currentTimeText, c.totalTimeText, c.pauseButton })
            Assert.True(n!.ActiveSelf, n.Name);
        Assert.False(c.playButton!.ActiveSelf); // playing: the pause button is the one shown
    }

    [Fact]
    public void PauseAndPlayButtonsSwapAndDriveTheFilm()
    {
        var (g, _) = OpenFilm("films/intro");
        using var __ = g;
        g.Frames(5);
        var c = Controller(g);
        g.Tap("Pause");
        Assert.False(c.player!.isPlaying);
        Assert.True(c.playButton!.ActiveSelf);
        g.Tap("Play");
        Assert.True(c.player.isPlaying);
        Assert.True(c.pauseButton!.ActiveSelf);
    }

    [Fact]
    public void APausedFilmLetsTheWindowSleepAndPlayingAgainMovesTheTime()
    {
        var (g, _) = OpenFilm("films/intro");
        using var __ = g;
        g.Frames(5);
        var c = Controller(g);
        g.Seconds(1);
        Assert.NotEqual("00:00:00", TextOf(c.currentTimeText)); // the progress follows the film
        Assert.Equal(1, g.World.Routines.Count); // one progress routine, not one a frame

        g.Tap("Pause");
        g.Seconds(1);
        Assert.False(g.World.IsIdle, "frames keep coming until the controls have hidden");
        g.Seconds(2); // the controls hide 2 s after the last touch; nothing else is left to do
        Assert.False(c.backButton!.ActiveSelf);
        Assert.Equal(0, g.World.Routines.Count);
        Assert.True(g.World.IsIdle, "a paused film asks for no frames");

        var paused = TextOf(c.currentTimeText);
        g.TapAt(new Vector2(270, 480));
        g.Tap("Play");
        g.Seconds(1.5);
        Assert.NotEqual(paused, TextOf(c.currentTimeText));
        Assert.Equal(1, g.World.Routines.Count);
    }

    // A stream that wakes the frame loop for each new picture: once the controls hide, a playing film
    // asks for no frame in between (no progress routine behind hidden controls, nothing kept awake),
    // and a tap brings the controls back with the film's time as it is now. A stream that cannot wake
    // the loop keeps frames coming while it plays.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayingFilmWithItsControlsHiddenAsksForFramesOnlyIfItsStreamCannotWakeTheLoop(bool wakes)
    {
        var (g, video) = OpenFilm("films/intro", shape: s => s.WakesForNewFrames = wakes);
        using var __ = g;
        g.Frames(5);
        var c = Controller(g);
        g.Seconds(2.5);
        Assert.False(c.sliderBar!.ActiveSelf);
        Assert.True(c.player!.isPlaying);
        Assert.Equal(0, g.World.Routines.Count);
        Assert.Equal(wakes, g.World.IsIdle);

        g.Seconds(60);
        g.TapAt(new Vector2(270, 480));
        g.Frames(1);
        Assert.Equal(MediaTime.HoursMinutesSeconds(c.player.time), TextOf(c.currentTimeText));
        Assert.Equal(1, g.World.Routines.Count);
        Assert.False(g.World.IsIdle, "frames come while the controls show");

        // It ends by itself behind hidden controls: they come back showing where it ended.
        g.Seconds(3);
        video.Last!.Pause();
        g.Seconds(30);
        g.TapAt(new Vector2(270, 480));
        Assert.Equal(MediaTime.HoursMinutesSeconds(c.player.time), TextOf(c.currentTimeText));
    }

    [Fact]
    public void AFilmAtItsEndShowsPlayAloneAndOneTapPlaysItAgain()
    {
        var (g, video) = OpenFilm("films/intro");
        using var __ = g;
        g.Frames(5);
        var c = Controller(g);
        Assert.True(c.pauseButton!.ActiveSelf);

        // Stopped on the stream, not through the controller, so the page has to notice the change
        // on its next frame.
        video.Last!.Pause(); // the film stops by itself, as at its end
        g.Frames(1);
        Assert.True(c.playButton!.ActiveSelf);
        Assert.False(c.pauseButton.ActiveSelf);

        g.Tap("Play");
        Assert.True(c.player!.isPlaying);
        Assert.True(c.pauseButton.ActiveSelf);
        Assert.False(c.playButton.ActiveSelf);
    }

    // The band is measured from the slider's pivot: 20 below it up to 20 above pivot + height.
    [Theory]
    [InlineData(-21f, false, false)]
    [InlineData(-20f, false, true)]
    [InlineData(0f, false, true)]
    [InlineData(19f, true, true)]
    [InlineData(20f, true, false)]
    public void APressOutsideTheSlidersDeadZoneMovesTheSliderWithoutSeeking(float offset, bool fromTheTop, bool seeks)
    {
        var (g, _) = OpenFilm("films/intro");
        using var __ = g;
        g.Frames(5);
        var c = Controller(g);
        var slider = c.sliderBar!.GetComponent<Slider>()!;
        var height = c.sliderBar.Rect!.SizeDelta.Y;
        Assert.True(height > 0);
        // The slider's local origin carried into world space, the point from which the band is
        // measured.
        var pivot = Vector3.Transform(Vector3.Zero, c.sliderBar.Rect.LocalToWorld);
        // The lower edge belongs to the band and the upper does not: 20 below the pivot still
        // seeks, while 20 above pivot plus height does not.
        var y = pivot.Y + (fromTheTop ? height : 0) + offset;

        // A press this frame at that height, off the slider, while the slider's value changes.
        g.Backend.Enqueue(new RawInput { PointerPosition = new Vector2(5, y), PointerHeld = true });
        g.Frames(1);
        // Read after the frame has run. No frame follows, so only the slider's change can move the
        // film's time.
        var before = c.player!.time;
        // The change takes effect within this assignment, while the press from the last frame is
        // still the current one. 1800 s is the 00:30:00 expected below.
        slider.value = 1800;

        Assert.Equal(seeks ? 1800 : before, c.player.time, 3);
        Assert.Equal("00:30:00", TextOf(c.currentTimeText)); // the text follows the slider either way
    }

    [Theory]
    [InlineData("http://example.org/film.webm")]
    [InlineData("https://example.org/film.webm")]
    [InlineData("films/x?from=http://example.org/")]
    public void ANetworkAddressWithoutNetworkGoesBackWithAToast(string data)
    {
        var (g, video) = OpenFilm(data, network: NetworkReachability.NotReachable);
        using var _ = g;
        g.Frames(2);
        Assert.Equal("list", g.Screen);
        // The network is checked before the back end is asked, so no stream was made.
        Assert.Empty(video.Opened);
        var toast = Assert.Single(g.World.FindAll("Noty"));
        Assert.Contains(toast.GetComponentsInChildren<UiText>(), t => t.text.Contains(VideoController.NoInternet));
        Assert.Equal(ScreenOrientation.Portrait, g.Device.Orientation);
    }

    // A missing clip, a stream the back end gives up on, or a name with "http://" inside that is no
    // address at all: back to the page before, which says so.
    [Theory]
    [InlineData("films/missing", false)]
    [InlineData("films/intro", true)]
    [InlineData("https://example.org/film.webm", true)]
    [InlineData("films/x?from=http://example.org/", false)]
    public void AFilmThatFailsGoesBackWithAToast(string data, bool backEndFails)
    {
        // The network counts as reachable here, so the toast must give the film's failure and not
        // the missing connection. The flag is true where the stream itself has to report the
        // failure.
        var (g, _) = OpenFilm(data, fails: backEndFails);
        using var __ = g;
        g.Frames(4);
        Assert.Equal("list", g.Screen);
        var toast = Assert.Single(g.World.FindAll("Noty"));
        Assert.Contains(toast.GetComponentsInChildren<UiText>(), t => t.text.Contains(VideoController.FilmFailed));
    }

    // A film that never arrives: a server that hangs before the film is ready, or one that trickles
    // (or a file) that never gives a picture. Past the bound the page goes back and says so.
    public static TheoryData<string, Action<FakeStream>, float?, float> NeverArrives => new()
    {
        { "never prepared", s => s.FramesUntilPrepared = int.MaxValue, null, VideoController.DefaultStartTimeout },
        { "no picture", s => s.NoPictures = true, null, VideoController.DefaultStartTimeout },
        { "the guide's bound", s => s.NoPictures = true, 5f, 5f },
        { "a bound out of range", s => s.FramesUntilPrepared = int.MaxValue, 100000f, VideoController.DefaultStartTimeout },
    };

    [Theory]
    [MemberData(nameof(NeverArrives))]
    public void AFilmThatHasNotStartedInTimeGoesBackWithAToast(string what, Action<FakeStream> shape, float? setting, float bound)
    {
        if (setting != null)
            guide.WriteText("data/settings.xml", Documents.Settings().Replace("</settings>", $"<filmStartTimeout>{setting}</filmStartTimeout></settings>"));
        var (g, _) = OpenFilm("films/intro", shape: shape);
        using var __ = g;
        g.Seconds(bound - 1);
        Assert.Equal("video", g.Screen);
        Assert.Empty(g.World.FindAll("Noty"));
        g.Seconds(1.5);
        Assert.True(g.Screen == "list", what);
        var toast = Assert.Single(g.World.FindAll("Noty"));
        Assert.Contains(toast.GetComponentsInChildren<UiText>(), t => t.text.Contains(VideoController.FilmFailed));
        Assert.Single(g.Log.Lines, l => l.StartsWith($"Film \"films/intro\" has not started within {bound} s", StringComparison.Ordinal));
        Assert.Equal(setting is > 600f ? 1 : 0, g.Log.Lines.Count(l => l.StartsWith("filmStartTimeout", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackReturnsAndTurnsTheWindowToPortrait(bool withTheKey)
    {
        var (g, _) = OpenFilm("films/intro");
        using var __ = g;
        g.Frames(5);
        // The key and the on-screen button must lead to the same result.
        if (withTheKey) g.Back();
        else g.Tap("Back");
        g.Frames(1);
        Assert.Equal("list", g.Screen);
        Assert.Equal(ScreenOrientation.Portrait, g.Device.Orientation);
    }
}
