/*
 * Checks how an AudioSource starts, pauses, seeks, ends and gives up its voice, in a WorldFixture
 * whose clock the tests move with f.Step. On the silent back end the engine counts the playing
 * time itself. The device tests put FakeAudio into an otherwise headless back end and compare the
 * calls recorded by its FakeVoice. The window tests switch on DecodeInBackground before loading a
 * clip, then call f.Settle to let the check finish.
 */
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A 16-bit mono PCM WAV file of silence.</summary>
    internal static byte[] Wav(double seconds, int rate = 8000) =>
        new WavBytes { Rate = (uint)rate, Data = new byte[(int)(seconds * rate) * 2] }.Build();

    /// <summary>
    /// Gives a stopped source with a one-second clip. The clip is set when the node is already in
    /// the world, and that does not start it, unlike a source spawned with its clip. The caller
    /// takes over the fixture and has to dispose it, hence the "using var _ = f" in the tests.
    /// </summary>
    private static (WorldFixture f, AudioSource source) Setup()
    {
        var f = new WorldFixture();
        f.WriteFile("sounds/tone.wav", Wav(1.0));
        var clip = f.World.Resources.LoadAudioClip("sounds/tone");
        var source = f.World.CreateNode("Sound").AddComponent<AudioSource>();
        source.clip = clip;
        return (f, source);
    }

    [Fact]
    public void ClipFromAOneSecondWavIsOneSecondLong()
    {
        var (f, source) = Setup();
        using var _ = f;
        Assert.NotNull(source.clip);
        // Wav(1.0) holds 8000 samples of two bytes at 8000 Hz, so 16000 bytes of data make one
        // second.
        Assert.Equal(1f, source.clip!.Length, 4);
        Assert.True(source.IsLoaded);
        Assert.False(source.isPlaying);
    }

    // Steps of 0.25 s (exact in binary), on the silent back end.
    [Theory]
    [InlineData("play step step", 0.5f, true)]
    [InlineData("play step pause step step", 0.25f, false)]
    [InlineData("play step pause step unpause step", 0.5f, true)]
    [InlineData("play step step stop", 0f, false)]
    [InlineData("play step step stop step", 0f, false)]
    [InlineData("play step step step", 0.75f, true)]
    [InlineData("play step step step step", 0f, false)]          // reached the end: stopped and rewound
    [InlineData("play step step step step step", 0f, false)]
    [InlineData("loop play step step step step step", 0.25f, true)]
    [InlineData("play seek0.5 step", 0.75f, true)]
    [InlineData("seek0.5 play step", 0.75f, true)]               // play starts where time was set
    [InlineData("play seek0.9 step", 0f, false)]
    [InlineData("play seek7 step", 0f, false)]                   // seeking past the end clamps to it
    [InlineData("unpause step", 0f, false)]                      // nothing to resume
    [InlineData("play step step play", 0f, true)]                // play while playing starts over
    [InlineData("play step pause play step", 0.5f, true)]        // play on a paused source goes on
    [InlineData("play step hide step step", 0.25f, false)]       // hidden: silent, time held
    [InlineData("play step hide step show step", 0.5f, true)]
    [InlineData("noclip play step", 0f, false)]
    public void SilentPlaybackKeepsTimeOnTheWorldClock(string script, float time, bool playing)
    {
        var (f, source) = Setup();
        using var _ = f;
        // The words run in order on one source. In "play step pause step unpause step" the first
        // step counts 0.25 s, the paused one nothing and the last 0.25 s more, which gives 0.5. In
        // "play seek0.9 step" the step would reach 1.15 s, past the one-second clip, so the source
        // stops and rewinds to 0.
        foreach (var op in script.Split(' '))
        {
            switch (op)
            {
                case "play": source.Play(); break;
                case "pause": source.Pause(); break;
                case "unpause": source.UnPause(); break;
                case "stop": source.Stop(); break;
                case "loop": source.loop = true; break;
                case "step": f.Step(0.25f); break;
                case "hide": source.Node.SetActive(false); break;
                case "show": source.Node.SetActive(true); break;
                case "noclip": source.clip = null; break;
                // "seek0.5" leaves "0.5" after its four letters; the invariant culture reads the
                // point as a decimal point on machines that use a comma.
                case var s when s.StartsWith("seek"): source.time = float.Parse(s[4..], System.Globalization.CultureInfo.InvariantCulture); break;
                // A misspelt word in a script fails the test instead of being passed over.
                default: throw new ArgumentException(op);
            }
        }
        Assert.Equal(time, source.time, 4);
        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsAndRewinds()
    {
        var (f, source) = Setup();
        using var _ = f;
        source.Play();
        f.Step(0.25f);
        // A new AudioClip around the same handle: the sound is unchanged, so it is assigning
        // another clip object that stops and rewinds the source.
        source.clip = f.World.Resources.LoadAudioClip("sounds/tone") is { } c ? new AudioClip("other", c.Handle) : null;
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void SourceBuiltWithAClipPlaysWhenItComesAliveUnlessToldNotTo()
    {
        using var f = new WorldFixture();
        f.WriteFile("sounds/tone.wav", Wav(1.0));
        var clip = f.World.Resources.LoadAudioClip("sounds/tone");

        // Both nodes are built outside the world and come alive in Spawn, which is why playOnAwake
        // can still be cleared after the component has been added.
        var a = new Node("a");
        a.AddComponent<AudioSource>().clip = clip;
        var b = new Node("b");
        var quiet = b.AddComponent<AudioSource>();
        quiet.clip = clip;
        quiet.playOnAwake = false;
        f.World.Spawn(a);
        f.World.Spawn(b);

        Assert.True(a.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void TheFirstSourceOnAShownNodeIsFound()
    {
        using var f = new WorldFixture();
        var hidden = f.World.CreateNode("hidden");
        hidden.AddComponent<AudioSource>();
        hidden.SetActive(false);
        Assert.Null(f.World.FindComponent<AudioSource>());
        // Added after the hidden source, so finding it shows that hidden nodes are skipped and not
        // just that the earliest source wins.
        var shown = f.World.CreateNode("Sound").AddComponent<AudioSource>();
        Assert.Same(shown, f.World.FindComponent<AudioSource>());
    }

    // ---------- checked off the frame loop (the window) ----------

    [Fact]
    public void InTheWindowAClipIsCheckedOffTheFrameLoopAndPlaysOnceReady()
    {
        using var f = new WorldFixture();
        f.WriteFile("sounds/tone.wav", Wav(1.0));
        // Has to be set before the clip is loaded, as it decides whether LoadAudioClip checks the
        // file at once or in the background.
        f.World.Resources.DecodeInBackground = true;
        var clip = f.World.Resources.LoadAudioClip("sounds/tone")!;
        var source = f.World.CreateNode("Sound").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        // The source counts as playing from the moment of Play, even though its clip may still be
        // under check and its time stands still.
        Assert.True(source.isPlaying);

        Assert.True(f.Settle());
        Assert.False(clip.IsLoading);
        Assert.True(source.IsLoaded);
        Assert.Equal(1f, clip.Length, 4);
        Assert.InRange(source.time, 0f, 0.02f); // held at the start while it was checked
        // Settling may already have counted a little time, so the next step is measured from here
        // and not from 0.
        var from = source.time;
        f.Step(0.25f);
        Assert.Equal(from + 0.25f, source.time, 4);
        Assert.Same(clip, f.World.Resources.LoadAudioClip("sounds/tone"));
    }

    [Fact]
    public void InTheWindowAClipThatDoesNotDecodeBecomesUnplayableWithOneLine()
    {
        using var f = new WorldFixture();
        // This tag announces an extended format chunk, but WavBytes writes the plain 16-byte one,
        // so the check refuses the file.
        f.WriteFile("sounds/bad.wav", new WavBytes { Tag = 0xFFFE }.Build());
        f.World.Resources.DecodeInBackground = true;
        // In the background mode a clip object comes back before the file has been judged; the
        // verdict shows later in IsUnplayable.
        var clip = f.World.Resources.LoadAudioClip("sounds/bad")!;
        var source = f.World.CreateNode("Sound").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();

        Assert.True(f.Settle());
        f.Step(0.1f);
        Assert.True(clip.IsUnplayable);
        Assert.False(source.isPlaying);
        Assert.False(source.IsLoaded);
        Assert.Single(f.Sink.Lines, l => l.Contains("sounds/bad", StringComparison.Ordinal));
        // Once the file has been refused, asking again gives null, and the repeated count below
        // shows that it logs no second line.
        Assert.Null(f.World.Resources.LoadAudioClip("sounds/bad"));
        Assert.Single(f.Sink.Lines, l => l.Contains("sounds/bad", StringComparison.Ordinal));
    }

    // ---------- with a sound device ----------

    private sealed class FakeAudio : IAudioBackend
    {
        public List<FakeVoice> Voices = new();
        public bool HasDevice => true;
        /// <summary>
        /// The length comes from the checked file, so the engine knows where the clip ends without
        /// a real device.
        /// </summary>
        public AudioClipHandle? LoadClip(SoundFile sound) => new((float)sound.LengthSeconds, "native");
        public void Unload(AudioClipHandle clip) { }
        /// <summary>
        /// Keeps every voice it hands out, so a test can see how many were made and what was called
        /// on them.
        /// </summary>
        public IAudioVoice CreateVoice() { var v = new FakeVoice(); Voices.Add(v); return v; }
    }

    /// <summary>
    /// Writes each call down as text, in order, so that a test can compare the whole sequence at
    /// once.
    /// </summary>
    private sealed class FakeVoice : IAudioVoice
    {
        public List<string> Calls = new();
        /// <summary>
        /// Null means the device reports no position, and the engine then counts the time itself.
        /// </summary>
        public float? Reported;
        /// <summary>
        /// Starts at -1, outside the volumes used here, so a volume that was never set cannot pass
        /// for a real one.
        /// </summary>
        public float LastVolume = -1;
        public void Play(AudioClipHandle clip, float fromSeconds) => Calls.Add($"play {fromSeconds}");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public void Stop() => Calls.Add("stop");
        public void Seek(float seconds) => Calls.Add($"seek {seconds}");
        public float? Update() => Reported;
        /// <summary>
        /// Only the last value is kept and nothing goes into Calls, so volume and mute leave no
        /// trace in the expected sequences.
        /// </summary>
        public float Volume { set => LastVolume = value; }
        public void Dispose() => Calls.Add("dispose");
    }

    /// <summary>
    /// Replaces the sound part alone; rendering, assets, input and video stay with the headless
    /// back end.
    /// </summary>
    private sealed class AudioBackend(HeadlessBackend inner, IAudioBackend audio) : IBackend
    {
        public IRenderer Renderer => inner;
        public IAssetLoader Assets => inner;
        public IInputSource Input => inner.Input;
        public IAudioBackend Audio => audio;
        public IVideoBackend Video => inner.Video;
    }

    [Fact]
    public void WithADeviceTheVoiceIsDrivenAndItsReportedTimeWins()
    {
        var audio = new FakeAudio();
        using var f = new WorldFixture(new AudioBackend(new HeadlessBackend(), audio));
        f.WriteFile("sounds/tone.wav", Wav(1.0));
        var source = f.World.CreateNode("Sound").AddComponent<AudioSource>();
        source.clip = f.World.Resources.LoadAudioClip("sounds/tone");
        source.volume = 0.5f;
        source.Play();
        var voice = Assert.Single(audio.Voices);
        Assert.Equal(0.5f, voice.LastVolume);

        f.Step(0.25f);                       // the voice reports nothing: the engine counts
        Assert.Equal(0.25f, source.time);
        // Counting alone would give 0.5 after the next step; the reported 0.6 has to replace it.
        voice.Reported = 0.6f;
        f.Step(0.25f);
        Assert.Equal(0.6f, source.time);
        // Setting the time of a playing source is passed on to the voice as "seek 0.1".
        source.time = 0.1f;
        source.Pause();
        source.UnPause();
        source.mute = true;
        Assert.Equal(0f, voice.LastVolume);
        // Equal to the clip's length, so the next step takes the sound as over, stops the source
        // and rewinds it.
        voice.Reported = 1.0f;               // the device reached the end
        f.Step(0.25f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.Node.Destroy();
        f.Step(0.25f);
        // There is one "stop" although the source both ran out and was destroyed, and "dispose"
        // comes last.
        Assert.Equal(new[] { "play 0", "seek 0.1", "pause", "resume", "stop", "dispose" }, voice.Calls);
        // Install is used here to reach the world's audio system, which must have let go of the
        // destroyed source.
        Assert.Empty(AudioSystem.Install(f.World).Sources);
    }

    [Fact]
    public void RemovingAPlayingSourceStopsItAndFreesItsVoice()
    {
        var audio = new FakeAudio();
        using var f = new WorldFixture(new AudioBackend(new HeadlessBackend(), audio));
        f.WriteFile("sounds/tone.wav", Wav(1.0));
        var node = f.World.CreateNode("Sound");
        var source = node.AddComponent<AudioSource>();
        source.clip = f.World.Resources.LoadAudioClip("sounds/tone");
        source.Play();
        // Removed in the middle of playing while its node lives on: the voice has to be stopped
        // first and then disposed.
        source.RemoveSelf();
        f.Step(0.1f);
        Assert.Null(node.GetComponent<AudioSource>());
        Assert.Equal(new[] { "play 0", "stop", "dispose" }, audio.Voices[0].Calls);
    }
}
