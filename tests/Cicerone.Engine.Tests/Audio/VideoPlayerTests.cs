/*
 * Checks how VideoPlayer opens, prepares, plays and closes a film without decoding any video.
 * Setup builds a world whose video back end is FakeVideo, which notes each address it is asked for
 * and hands out a FakeStream. A test sets a clip or a url on the player, calls Prepare or Play,
 * and moves time on with Step where the result needs frames to pass. What reached the back end is
 * read from the fakes, and what the player reported from its events and the log.
 */
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Audio;

public class VideoPlayerTests
{
    private sealed class FakeStream : IVideoStream, IVideoStreamAudio
    {
        /// <summary>
        /// Update lowers this before comparing: 2 becomes 1 and the stream stays unprepared, 1
        /// becomes 0 and it is prepared. A test can therefore see it still waiting after the first
        /// step.
        /// </summary>
        public int UpdatesUntilPrepared = 2;
        public bool FailNow;
        public bool Disposed;
        /// <summary>
        /// Null until a volume is first set, so a stream told to be silent (0) differs from one
        /// never told anything.
        /// </summary>
        public float? Volume;
        public bool IsPrepared { get; private set; }
        public bool Failed => FailNow;
        public long FrameCount => 250;
        public double FrameRate => 25;
        public double Time { get; set; }
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;
        public TextureHandle? CurrentFrame { get; } = new(320, 180, null);
        public void Update() { if (--UpdatesUntilPrepared <= 0) IsPrepared = true; }
        public void Dispose() => Disposed = true;
        float IVideoStreamAudio.Volume { set => Volume = value; }
    }

    private sealed class FakeVideo : IVideoBackend
    {
        public List<string> Opened = new();
        public List<FakeStream> Streams = new();
        public bool CanPlay = true;
        /// <summary>
        /// The address is noted before CanPlay is looked at, so a refused film still shows in
        /// Opened while Streams stays empty.
        /// </summary>
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack)
        {
            Opened.Add(fileOrAddress);
            if (!CanPlay) return null;
            var s = new FakeStream();
            Streams.Add(s);
            return s;
        }
    }

    private static (WorldFixture f, FakeVideo video, VideoPlayer player) Setup(bool canPlay = true)
    {
        var video = new FakeVideo { CanPlay = canPlay };
        var f = new WorldFixture(video: video);
        var player = f.World.CreateNode("VideoCamera").AddComponent<VideoPlayer>();
        return (f, video, player);
    }

    [Fact]
    public void Without_a_video_back_end_prepare_reports_an_error()
    {
        using var f = new WorldFixture(); // NoVideo
        var player = f.World.CreateNode("VideoCamera").AddComponent<VideoPlayer>();
        f.WriteFile("films/intro.webm", new byte[16]);
        player.clip = f.World.Resources.LoadVideoClip("films/intro");
        var errors = new List<string>();
        player.Prepare();
        player.errorReceived.AddListener(errors.Add); // attached after Prepare: still hears it
        f.Step(0.1f);

        Assert.Equal(new[] { "Video could not be opened: clip \"films/intro\"" }, errors);
        Assert.True(f.Sink.Contains("Video could not be opened: clip \"films/intro\""));
        Assert.False(player.isPrepared);
        Assert.Equal(0ul, player.frameCount);
        Assert.Equal(0f, player.frameRate);
    }


    /// <summary>The back end opens the film and its captions itself, maybe long after they were found: a pipe swapped in by then never reaches it.</summary>
    [Fact]
    public void A_film_or_captions_swapped_for_a_pipe_after_they_were_found_are_not_handed_over()
    {
        var (f, video, player) = Setup();
        using var _ = f;
        var film = f.WriteFile("films/intro.webm", new byte[16]);
        var captions = f.WriteFile("films/intro.srt", "1\n00:00:01,000 --> 00:00:02,000\nHello\n"u8.ToArray());
        player.clip = f.World.Resources.LoadVideoClip("films/intro");
        player.captionFile = f.World.Resources.FindCaptionFile("films/intro", null);
        Assert.NotNull(player.captionFile);

        // The player already holds both files here, so only a check made at Prepare can notice
        // that a pipe has taken their place.
        File.Delete(captions);
        Fifo.Make(captions);
        player.Prepare();
        Assert.Equal(new[] { film }, video.Opened);
        Assert.Contains(f.Sink.Lines, l => l.StartsWith("Captions left out: \"films/intro.srt\": empty, or not a regular file", StringComparison.Ordinal));

        // Prepare opens nothing while a stream is open, so the player is stopped first to make the
        // second Prepare look at the film again.
        player.Stop();
        File.Delete(film);
        Fifo.Make(film);
        player.Prepare();
        // Still the one opening from the first Prepare: the pipe was refused before the back end
        // was asked.
        Assert.Single(video.Opened);
        Assert.Contains(f.Sink.Lines, l => l.StartsWith("Video could not be opened: clip \"films/intro\": empty, or not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_before_prepared_prepares_then_plays_and_reports_ready_once()
    {
        var (f, video, player) = Setup();
        using var _ = f;
        f.WriteFile("films/intro.webm", new byte[16]);
        player.clip = f.World.Resources.LoadVideoClip("films/intro");
        var ready = 0;
        player.prepareCompleted.AddListener(() => ready++);

        player.Play();
        Assert.Equal(Path.Combine(f.Folder, "films", "intro.webm"), Assert.Single(video.Opened));
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        f.Step(0.1f);
        Assert.False(player.isPrepared);
        // The second Update prepares the stream; the steps after it would raise the count past 1
        // if readiness were reported on each frame.
        f.Step(0.1f, 3);

        Assert.Equal(1, ready);
        Assert.True(player.isPrepared);
        Assert.True(player.isPlaying);
        Assert.Equal(250ul, player.frameCount);
        Assert.Equal(25f, player.frameRate);
        // 250 frames at 25 a second.
        Assert.Equal(10.0, player.length);
        Assert.NotNull(player.Texture);

        player.time = 4.5;
        Assert.Equal(4.5, video.Streams[0].Time);
        player.Pause();
        Assert.False(player.isPlaying);
        player.Prepare(); // already open: no second stream
        Assert.Single(video.Opened);
    }

    [Fact]
    public void A_stream_that_fails_reports_once_and_is_closed()
    {
        var (f, video, player) = Setup();
        using var _ = f;
        player.url = "http://films.example/intro.mp4";
        var errors = new List<string>();
        player.errorReceived.AddListener(errors.Add);
        player.Prepare();
        // The stream fails before it is prepared. Three steps follow, so that an error repeated on
        // each frame would show in the list.
        video.Streams[0].FailNow = true;
        f.Step(0.1f, 3);
        Assert.Equal(new[] { "Video stream failed" }, errors);
        Assert.True(video.Streams[0].Disposed);
        Assert.False(player.isPrepared);
    }

    /// <summary>
    /// Each address must end in one error and no call to the back end. The fifth holds an http
    /// address but does not begin with one, so looking for the scheme anywhere in the text would
    /// let it through. The empty one must report an error too, not pass in silence.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("../../secret.mp4")]
    [InlineData("ftp://films.example/a.mp4")]
    [InlineData("see http://films.example/a.mp4")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_opened(string address)
    {
        var (f, video, player) = Setup();
        using var _ = f;
        player.url = address;
        var errors = new List<string>();
        player.errorReceived.AddListener(errors.Add);
        player.Prepare();
        f.Step(0.1f);
        Assert.Empty(video.Opened);
        Assert.Single(errors);
    }

    /// <summary>
    /// The refusal makes the player log the address. The back end gets it whole, since it has to
    /// open it, while the log line keeps scheme, host, port and path and loses the user part and
    /// the query.
    /// </summary>
    [Fact]
    public void Address_keys_stay_out_of_the_log()
    {
        var (f, video, player) = Setup(canPlay: false);
        using var _ = f;
        player.url = "https://user:pw@films.example:8443/a.mp4?key=SECRET123";
        player.Prepare();
        Assert.Equal("https://user:pw@films.example:8443/a.mp4?key=SECRET123", Assert.Single(video.Opened));
        Assert.True(f.Sink.Contains("Video could not be opened: https://films.example:8443/a.mp4"));
        Assert.DoesNotContain(f.Sink.Lines, l => l.Contains("SECRET123") || l.Contains("pw@"));
    }

    [Fact]
    public void Film_sound_follows_its_target_audio_source()
    {
        var (f, video, player) = Setup();
        using var _ = f;
        player.url = "https://films.example/a.mp4";
        var sound = player.Node.AddComponent<AudioSource>();
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.controlledAudioTrackCount = 1;
        player.SetTargetAudioSource(0, sound);
        player.EnableAudioTrack(0, true);
        sound.volume = 0.4f;
        player.Prepare();
        f.Step(0.1f, 3);
        Assert.Equal(0.4f, video.Streams[0].Volume);

        player.EnableAudioTrack(0, false);
        f.Step(0.1f);
        Assert.Equal(0f, video.Streams[0].Volume);

        // With the track enabled again but its source gone, the film must be silent, not back at
        // 0.4.
        player.EnableAudioTrack(0, true);
        sound.RemoveSelf();
        f.Step(0.1f, 2);
        Assert.Equal(0f, video.Streams[0].Volume);
    }

    [Fact]
    public void Changing_the_source_or_destroying_the_player_closes_the_stream()
    {
        var (f, video, player) = Setup();
        using var _ = f;
        player.url = "https://films.example/a.mp4";
        player.Prepare();
        // Setting url closes the open stream at once: no step runs before the check. Destroying
        // the node is checked after one step.
        player.url = "https://films.example/b.mp4";
        Assert.True(video.Streams[0].Disposed);
        player.Prepare();
        player.Node.Destroy();
        f.Step(0.1f);
        Assert.True(video.Streams[1].Disposed);
    }

    [Fact]
    public void Player_built_with_a_source_plays_when_it_comes_alive()
    {
        var video = new FakeVideo();
        using var f = new WorldFixture(video: video);
        // The node is built outside the world and nothing here calls Play or Prepare, so coming
        // alive has to start the film. Three steps leave room for the two Updates the stream
        // needs.
        var n = new Node("VideoCamera");
        n.AddComponent<VideoPlayer>().url = "https://films.example/a.mp4";
        f.World.Spawn(n);
        f.Step(0.1f, 3);
        Assert.True(n.GetComponent<VideoPlayer>()!.isPlaying);
    }
}
