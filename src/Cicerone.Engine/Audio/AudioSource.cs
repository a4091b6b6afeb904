namespace Cicerone.Engine;

/// <summary>
/// Plays one clip on a voice of the audio back end. The playback time is kept by the engine: with a sound
/// device the voice reports it each frame; without one (<see cref="IAudioBackend.HasDevice"/> false, or a
/// voice that reports nothing) it advances with the world clock while playing, so a narration's bar moves
/// and ends just as it would with sound. At the end of a clip that does not loop playback stops and the
/// time goes back to 0. A source on a hidden node is silent and holds its time until shown again.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? assigned;
    private IAudioVoice? voice;
    private State state;
    private bool suspended; // playing, but the node is hidden
    private float position;
    private float level = 1f;
    private bool muted;
    private bool waitsForClip; // playing, its clip still being checked

    /// <summary>The clip to play. Changing it stops playback.</summary>
    public AudioClip? clip
    {
        get => assigned;
        set
        {
            if (ReferenceEquals(assigned, value)) return;
            Stop();
            assigned = value;
        }
    }

    /// <summary>Starts playback when the source comes alive with a clip.</summary>
    public bool playOnAwake { get; set; } = true;

    public bool loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => level;
        set { level = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool mute
    {
        get => muted;
        set { muted = value; ApplyVolume(); }
    }

    /// <summary>The clip's file has been checked and it plays (in the window that is done off the frame loop).</summary>
    public bool IsLoaded => assigned is { IsLoading: false, IsUnplayable: false };

    public bool isPlaying => state == State.Playing && !suspended;

    /// <summary>Paused by <see cref="Pause"/> (not stopped, not playing).</summary>
    public bool isPaused => state == State.Paused;

    /// <summary>Playback position in seconds, from 0 to the clip's length. Setting it seeks.</summary>
    public float time
    {
        get => position;
        set
        {
            var length = assigned?.Length ?? 0f;
            position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, MathF.Max(0, length));
            if (state != State.Stopped) voice?.Seek(position);
        }
    }

    /// <summary>
    /// Plays from <see cref="time"/> (0 after a stop or the end; a paused source goes on from where it is).
    /// A source that is already playing starts over. Without a clip nothing happens.
    /// </summary>
    public void Play()
    {
        if (assigned == null || assigned.IsUnplayable) return;
        if (state == State.Playing || position >= assigned.Length) position = 0;
        // A clip still being checked starts once it is ready (see Tick).
        if (!assigned.IsLoading) Voice()?.Play(assigned.Handle, position);
        waitsForClip = assigned.IsLoading;
        state = State.Playing;
        suspended = false;
    }

    public void Pause()
    {
        if (state != State.Playing) return;
        if (!suspended) voice?.Pause();
        state = State.Paused;
        suspended = false;
    }

    /// <summary>Resumes a paused source; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (state != State.Paused) return;
        voice?.Resume();
        state = State.Playing;
    }

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        if (state != State.Stopped) voice?.Stop();
        state = State.Stopped;
        suspended = false;
        waitsForClip = false;
        position = 0;
    }

    private IAudioVoice? Voice()
    {
        if (voice != null) return voice;
        if (node?.World == null) return null;
        try { voice = node.World.Backend.Audio.CreateVoice(); }
        catch (Exception e) { node.World.Log.Error($"Audio voice could not be created: {e.Message}"); return null; }
        ApplyVolume();
        return voice;
    }

    private void ApplyVolume()
    {
        if (voice != null) voice.Volume = muted ? 0f : level;
    }

    /// <summary>Once per frame, from <see cref="AudioSystem"/>.</summary>
    internal void Tick(float dt)
    {
        if (state != State.Playing || assigned == null) return;
        if (assigned.IsLoading) return;
        if (assigned.IsUnplayable) { Stop(); return; }

        if (!Node.ActiveInHierarchy)
        {
            if (!suspended) { voice?.Pause(); suspended = true; }
            return;
        }
        if (suspended) { voice?.Resume(); suspended = false; }
        if (waitsForClip)
        {
            waitsForClip = false;
            Voice()?.Play(assigned.Handle, position);
        }

        var length = assigned.Length;
        var reported = voice?.Update();
        position = reported ?? position + dt;

        if (position < length) return;
        if (loop && length > 0)
        {
            position %= length;
            voice?.Play(assigned.Handle, position);
            return;
        }
        // A clip of unknown (zero) length ends at once: there is no way to tell when it would.
        Stop();
    }

    protected internal override void OnLive()
    {
        AudioSystem.Install(World).Add(this);
        if (playOnAwake && assigned != null) Play();
    }

    protected internal override void OnDead()
    {
        Stop();
        voice?.Dispose();
        voice = null;
        if (node?.World != null) AudioSystem.Install(node.World).Remove(this);
    }
}

/// <summary>Advances every live <see cref="AudioSource"/> once per frame, after input and before the behaviours' Update.</summary>
public sealed class AudioSystem : IFrameHook
{
    private readonly List<AudioSource> sources = new();

    private AudioSystem() { }

    public int Order => 40;

    /// <summary>The world's audio system, added to its frame on first use.</summary>
    public static AudioSystem Install(World world) => PerWorld<AudioSystem>.Install(world, static () => new AudioSystem());

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    public void AfterInput(World world)
    {
        var dt = world.Clock.DeltaTime;
        for (var i = 0; i < sources.Count; i++)
        {
            try { sources[i].Tick(dt); }
            catch (Exception e) { world.Log.Error($"Audio playback failed: {e.Message}"); }
            // A playing narration moves its progress bar.
            if (sources[i].isPlaying) world.KeepAwake();
        }
    }
}
