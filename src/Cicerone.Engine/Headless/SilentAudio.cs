namespace Cicerone.Engine;

/// <summary>Audio without a device: clips have a length, voices count time on the world clock.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool HasDevice => false;

    public AudioClipHandle? LoadClip(SoundFile sound) => new((float)sound.LengthSeconds, null);

    public void Unload(AudioClipHandle clip) { }

    public IAudioVoice CreateVoice() => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play(AudioClipHandle clip, float fromSeconds) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Seek(float seconds) { }
        /// <summary>
        /// Null whatever was played or sought, as the voice keeps no state.
        /// </summary>
        public float? Update() => null;
        public float Volume { set { } }
        public void Dispose() { }
    }
}
