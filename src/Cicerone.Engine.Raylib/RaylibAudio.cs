using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device: every clip is a music stream (narrations are long; streaming
/// keeps memory flat). Opened with <see cref="Open"/>, which falls back to <see cref="SilentAudio"/>
/// when no device can be opened, so narrations still keep time.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly DebugLog log;

    private RaylibAudio(DebugLog log) => this.log = log;

    public bool HasDevice => true;

    /// <summary>
    /// The device's audio, or silent audio when there is no sound device. Without a sound card the
    /// device is not opened at all: ALSA's null device (what a machine without one is given) takes
    /// samples as fast as they come, so its thread would keep a core busy even with nothing playing.
    /// </summary>
    public static IAudioBackend Open(DebugLog log)
    {
        if (!SoundCards.Present())
        {
            log.Write("No sound card: audio keeps time silently.");
            return new SilentAudio();
        }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(log);
        log.Warning("No sound device: audio keeps time silently.");
        return new SilentAudio();
    }

    public AudioClipHandle? LoadClip(string fullPath)
    {
        if (!File.Exists(fullPath)) return null;
        var music = RL.LoadMusicStream(fullPath);
        if (!RL.IsMusicValid(music))
        {
            log.Warning($"Sound not decoded: {LogText.Quote(fullPath)}");
            return null;
        }
        music.Looping = false;
        return new AudioClipHandle(RL.GetMusicTimeLength(music), new Clip(music));
    }

    public void Unload(AudioClipHandle clip)
    {
        if (clip.Native is not Clip c || c.Unloaded) return;
        c.Unloaded = true;
        RL.StopMusicStream(c.Music);
        RL.UnloadMusicStream(c.Music);
    }

    public IAudioVoice CreateVoice() => new Voice();

    public void Dispose() => RL.CloseAudioDevice();

    /// <summary>A stream shared by the voices that play the clip (in practice, one at a time).</summary>
    private sealed class Clip
    {
        public Clip(Music music) => Music = music;
        public Music Music;
        public bool Unloaded;
    }

    /// <summary>
    /// One playing clip. The time it reports is the device's, but never ahead of the wall clock since
    /// playback started: a device with no clock of its own (ALSA's null device, on test machines) takes
    /// samples as fast as they come, and would otherwise finish a narration in a fraction of its length.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        private Clip? clip;
        private float length;
        private bool playing;
        private bool paused;
        private float volume = 1f;
        private float wallBase;
        private long wallTicks;

        public void Play(AudioClipHandle handle, float fromSeconds)
        {
            Stop();
            if (handle.Native is not Clip c || c.Unloaded) return;
            clip = c;
            length = handle.Length;
            RL.SetMusicVolume(c.Music, volume);
            RL.PlayMusicStream(c.Music);
            var from = Math.Clamp(fromSeconds, 0, Math.Max(0, length - 0.01f));
            if (from > 0) RL.SeekMusicStream(c.Music, from);
            Restart(from);
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (clip == null || !playing || paused) return;
            // Holds the time shown at the pause; the device's own may already be past it (or at its end).
            var ended = !RL.IsMusicStreamPlaying(clip.Music);
            wallBase = Math.Min(ended ? length : RL.GetMusicTimePlayed(clip.Music), WallTime());
            RL.PauseMusicStream(clip.Music);
            paused = true;
        }

        public void Resume()
        {
            if (clip == null || !playing || !paused) return;
            RL.ResumeMusicStream(clip.Music);
            wallTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            paused = false;
        }

        public void Stop()
        {
            if (clip != null && !clip.Unloaded) RL.StopMusicStream(clip.Music);
            playing = false;
            paused = false;
        }

        public void Seek(float seconds)
        {
            if (clip == null || clip.Unloaded) return;
            var to = Math.Clamp(seconds, 0, Math.Max(0, length - 0.01f));
            RL.SeekMusicStream(clip.Music, to);
            Restart(to);
        }

        /// <summary>Feeds the stream; the time played, or the clip's length once it has run out.</summary>
        public float? Update()
        {
            if (clip == null || clip.Unloaded || !playing) return null;
            if (paused) return wallBase;
            RL.UpdateMusicStream(clip.Music);
            var ended = !RL.IsMusicStreamPlaying(clip.Music);
            var device = ended ? length : RL.GetMusicTimePlayed(clip.Music);
            var wall = WallTime();
            if (ended && wall >= length)
            {
                playing = false;
                return length;
            }
            return Math.Min(device, wall);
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
                if (clip != null && !clip.Unloaded) RL.SetMusicVolume(clip.Music, volume);
            }
        }

        public void Dispose() => Stop();
    }
}
