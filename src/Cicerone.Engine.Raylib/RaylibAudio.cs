using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. The device only ever gets PCM: each voice decodes its clip in
/// managed code ahead of playback (<see cref="DecodeAhead"/>, a thread of its own and a bounded buffer)
/// and feeds a raw audio stream from the frame loop, so no native decoder sees a guide's bytes and a
/// hour-long narration never sits in memory whole. Opened with <see cref="Open"/>, which falls back to
/// <see cref="SilentAudio"/> when no device can be opened, so narrations still keep time.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly DebugLog log;
    private readonly List<Voice> voices = new();
    private bool closed;

    private RaylibAudio(DebugLog log) => this.log = log;

    public bool HasDevice => true;

    /// <summary>
    /// The device's audio, or silent audio when there is no sound device. Without a sound card the
    /// device is not opened at all: ALSA's null device (what a machine without one is given) takes
    /// samples as fast as they come, so its thread would keep a core busy even with nothing playing.
    /// With one, the device opens when the first sound plays (see <see cref="OnFirstVoice"/>).
    /// </summary>
    public static IAudioBackend Open(DebugLog log)
    {
        if (!SoundCards.Present())
        {
            log.Write("No sound card: audio keeps time silently.");
            return new SilentAudio();
        }
        return new OnFirstVoice(log);
    }

    private static IAudioBackend OpenDevice(DebugLog log)
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(log);
        log.Warning("No sound device: audio keeps time silently.");
        return new SilentAudio();
    }

    /// <summary>
    /// The sound device, opened when the first voice is made (the first narration played) rather than with
    /// the window: opening it takes ALSA tens of milliseconds, which a start need not wait for, and a
    /// visit without sound never pays. Clips are only measured until then, as the device's own are.
    /// </summary>
    private sealed class OnFirstVoice(DebugLog log) : IAudioBackend, IDisposable
    {
        private IAudioBackend? device;

        public bool HasDevice => device?.HasDevice ?? true;

        public AudioClipHandle? LoadClip(SoundFile sound) => device?.LoadClip(sound) ?? new((float)sound.LengthSeconds, sound);

        public void Unload(AudioClipHandle clip) => device?.Unload(clip);

        public IAudioVoice CreateVoice() => (device ??= OpenDevice(log)).CreateVoice();

        public void Dispose() => (device as IDisposable)?.Dispose();
    }

    public AudioClipHandle? LoadClip(SoundFile sound) => new((float)sound.LengthSeconds, sound);

    public void Unload(AudioClipHandle clip) { }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        voices.Add(v);
        return v;
    }

    /// <summary>Every stream goes before the device closes: one released after it would touch freed memory.</summary>
    public void Dispose()
    {
        if (closed) return;
        foreach (var v in voices.ToArray()) v.Dispose();
        closed = true;
        RL.CloseAudioDevice();
    }

    /// <summary>
    /// One playing clip. The time it reports is what has been handed to the device, but never ahead of
    /// the wall clock since playback started: a device with no clock of its own (ALSA's null device, on
    /// test machines) takes samples as fast as they come, and would otherwise finish a narration in a
    /// fraction of its length.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudio owner;
        private SoundFile? sound;
        private DecodeAhead? feed;
        private AudioStream stream;
        private bool hasStream;
        private int streamRate, streamChannels, bufferFrames;
        private float[] pump = Array.Empty<float>();
        private float length;
        private bool playing;
        private bool paused;
        private bool failureTold;
        private float volume = 1f;
        private float wallBase;
        private long wallTicks;

        public Voice(RaylibAudio owner) => this.owner = owner;

        public void Play(AudioClipHandle handle, float fromSeconds)
        {
            Stop();
            if (handle.Native is not SoundFile s || owner.closed) return;
            sound = s;
            length = handle.Length;
            var from = Math.Clamp(fromSeconds, 0, Math.Max(0, length - 0.01f));
            if (!EnsureStream(s.SampleRate, s.Channels)) return;
            feed = new DecodeAhead(s, from);
            failureTold = false;
            RL.SetAudioStreamVolume(stream, volume);
            RL.PlayAudioStream(stream);
            Restart(from);
            playing = true;
            paused = false;
        }

        /// <summary>A raw stream of float samples in the clip's shape; each of its two buffers a quarter of a second.</summary>
        private bool EnsureStream(int rate, int channels)
        {
            if (hasStream && streamRate == rate && streamChannels == channels) return true;
            ReleaseStream();
            bufferFrames = Math.Max(1024, rate / 4);
            RL.SetAudioStreamBufferSizeDefault(bufferFrames);
            stream = RL.LoadAudioStream((uint)rate, 32, (uint)channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            hasStream = RL.IsAudioStreamValid(stream);
            if (!hasStream) return false;
            streamRate = rate;
            streamChannels = channels;
            pump = new float[bufferFrames * channels];
            return true;
        }

        public void Pause()
        {
            if (feed == null || !playing || paused) return;
            // Holds the time shown at the pause.
            wallBase = Math.Min((float)feed.Position, WallTime());
            RL.PauseAudioStream(stream);
            paused = true;
        }

        public void Resume()
        {
            if (feed == null || !playing || !paused) return;
            RL.ResumeAudioStream(stream);
            wallTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            paused = false;
        }

        public void Stop()
        {
            if (hasStream && !owner.closed) RL.StopAudioStream(stream);
            feed?.Dispose();
            feed = null;
            playing = false;
            paused = false;
        }

        public void Seek(float seconds)
        {
            if (feed == null || !hasStream) return;
            var to = Math.Clamp(seconds, 0, Math.Max(0, length - 0.01f));
            feed.Seek(to);
            // Drops what the device still holds from before the seek.
            RL.StopAudioStream(stream);
            RL.PlayAudioStream(stream);
            if (paused) RL.PauseAudioStream(stream);
            Restart(to);
        }

        /// <summary>Feeds the stream; the time played, or the clip's length once it has run out.</summary>
        public float? Update()
        {
            if (feed == null || !playing) return null;
            if (paused) return wallBase;
            Feed();
            if (feed.StuckFor(StuckAfter))
            {
                Told("its decoder is stuck on it");
                Stop();
                return length;
            }
            if (feed.Failure is { } why) Told(why);
            var handed = (float)feed.Position;
            var wall = WallTime();
            if (feed.Finished && wall >= Math.Min(length, handed))
            {
                Stop();
                return length;
            }
            return Math.Min(handed, wall);
        }

        /// <summary>A decoder call that has not come back after this long is stuck (one takes milliseconds).</summary>
        private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(5);

        private void Told(string why)
        {
            if (failureTold) return;
            failureTold = true;
            owner.log.Warning($"Sound not decoded to the end: \"{LogText.Quote(sound?.Path)}\": {LogText.Quote(why)}");
        }

        /// <summary>
        /// Fills the stream's buffers the device has played. Only whole buffers, but for the last one:
        /// a part buffer is padded with silence, a gap in the middle of a narration.
        /// </summary>
        private unsafe void Feed()
        {
            for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++)
            {
                if (feed!.FramesReady < bufferFrames && !feed.DecodedToEnd) return;
                var n = feed.Take(pump);
                if (n == 0) return;
                fixed (float* p = pump) RL.UpdateAudioStream(stream, p, n / streamChannels);
            }
        }

        private void Restart(float at)
        {
            wallBase = at;
            wallTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        private float WallTime() =>
            paused ? wallBase : wallBase + (float)System.Diagnostics.Stopwatch.GetElapsedTime(wallTicks).TotalSeconds;

        public float Volume
        {
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (hasStream && !owner.closed) RL.SetAudioStreamVolume(stream, volume);
            }
        }

        private void ReleaseStream()
        {
            if (hasStream && !owner.closed) RL.UnloadAudioStream(stream);
            hasStream = false;
        }

        public void Dispose()
        {
            Stop();
            ReleaseStream();
            owner.voices.Remove(this);
        }
    }
}
