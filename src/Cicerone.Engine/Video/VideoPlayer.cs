namespace Cicerone.Engine;

public enum VideoSource { VideoClip, Url }

/// <summary>Where a film's sound goes.</summary>
public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>
/// A stream that lets the player set the loudness of the film's own sound. Back-end streams implement it
/// when they can; the film's sound follows the volume of its target <see cref="AudioSource"/>.
/// </summary>
public interface IVideoStreamAudio
{
    float Volume { set; }
}

/// <summary>
/// Plays one film, from a clip of the resource store or from a network address, over the video back end.
/// <see cref="Prepare"/> opens the stream; <see cref="prepareCompleted"/> fires once it is ready, and
/// <see cref="errorReceived"/> when it cannot be opened or fails. <see cref="Texture"/> is the current
/// frame; an <see cref="Image"/> on the same node shows it. Network addresses must be http or https: anything else (a local file
/// name, another scheme) is refused like a film that cannot be opened.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string? address;
    private VideoClip? film;
    private IVideoStream? stream;
    private bool preparing;
    private bool prepared;
    private bool failed;
    private bool playWhenPrepared;
    private string? pendingError;
    private TextureHandle? shownFrame;
    private AudioSource?[] targets = new AudioSource?[1];
    private bool[] trackEnabled = { true };

    public VideoSource source { get; set; } = VideoSource.VideoClip;

    /// <summary>Network address of the film; setting it selects <see cref="VideoSource.Url"/> and drops an open stream.</summary>
    public string? url
    {
        get => address;
        set { if (address == value && source == VideoSource.Url) return; Close(); address = value; source = VideoSource.Url; }
    }

    /// <summary>Film from the resource store; setting it selects <see cref="VideoSource.VideoClip"/> and drops an open stream.</summary>
    public VideoClip? clip
    {
        get => film;
        set { if (ReferenceEquals(film, value) && source == VideoSource.VideoClip) return; Close(); film = value; source = VideoSource.VideoClip; }
    }

    /// <summary>
    /// A caption file (found by <see cref="Resources.FindCaptionFile"/>, so a regular file of the guide
    /// of at most <see cref="CaptionTrack.MaxBytes"/>) the back end shows in the frames; taken when the film is opened.
    /// </summary>
    public GuideFile? captionFile { get; set; }

    /// <summary>Prepares and plays as soon as the player comes alive with a source.</summary>
    public bool playOnAwake { get; set; } = true;

    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Number of the film's sound tracks the player routes (at least 1 is kept).</summary>
    public ushort controlledAudioTrackCount
    {
        get => (ushort)targets.Length;
        set
        {
            var n = Math.Max(1, (int)value);
            Array.Resize(ref targets, n);
            var old = trackEnabled.Length;
            Array.Resize(ref trackEnabled, n);
            for (var i = old; i < n; i++) trackEnabled[i] = true;
        }
    }

    public void SetTargetAudioSource(ushort track, AudioSource? target)
    {
        if (track >= targets.Length) controlledAudioTrackCount = (ushort)(track + 1);
        targets[track] = target;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track < targets.Length ? targets[track] : null;

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (track >= trackEnabled.Length) controlledAudioTrackCount = (ushort)(track + 1);
        trackEnabled[track] = enabled;
    }

    public bool IsAudioTrackEnabled(ushort track) => track < trackEnabled.Length && trackEnabled[track];

    /// <summary>Shortcut for the target of track 0; setting it also selects <see cref="VideoAudioOutputMode.AudioSource"/>.</summary>
    public AudioSource? audioOutput
    {
        get => targets[0];
        set { targets[0] = value; if (value != null) audioOutputMode = VideoAudioOutputMode.AudioSource; }
    }

    /// <summary>Loudness of the film's sound in <see cref="VideoAudioOutputMode.Direct"/> mode, 0 to 1.</summary>
    public float directVolume { get; set; } = 1f;

    /// <summary>Fires once when the stream is ready to play.</summary>
    public EventList prepareCompleted { get; } = new();

    /// <summary>Fires with a message when the film cannot be opened or its stream fails.</summary>
    public EventList<string> errorReceived { get; } = new();

    public bool isPrepared => prepared && stream != null;

    public ulong frameCount => isPrepared ? (ulong)Math.Max(0L, stream!.FrameCount) : 0;

    public float frameRate => isPrepared ? (float)stream!.FrameRate : 0f;

    /// <summary>Length in seconds from frame count and rate; 0 before the film is prepared.</summary>
    public double length => frameRate > 0 ? frameCount / (double)frameRate : 0;

    public bool isPlaying => isPrepared && stream!.IsPlaying;

    /// <summary>Opening its stream: the player will be prepared on a later frame.</summary>
    internal bool IsPreparing => preparing;

    /// <summary>Needs the next frame whatever happens: preparing, or playing a stream that does not wake the frame loop for its pictures.</summary>
    internal bool NeedsFrames => preparing || (isPlaying && !stream!.WakesForNewFrames);

    /// <summary>Playback position in seconds. Setting it seeks (ignored before the film is opened).</summary>
    public double time
    {
        get => stream?.Time ?? 0;
        set
        {
            if (stream == null || double.IsNaN(value)) return;
            stream.Time = Math.Max(0, value);
        }
    }

    /// <summary>The current frame, or null before the first one.</summary>
    public TextureHandle? Texture => stream?.CurrentFrame;

    /// <summary>Opens the film. Does nothing while a stream is open or being opened.</summary>
    public void Prepare()
    {
        if (stream != null || node?.World == null) return;
        var world = node.World;
        failed = false;
        prepared = false;
        var target = Target(out var described);
        if (target == null) { Fail(world, $"Video could not be opened: {described}"); return; }
        try { stream = world.Backend.Video.Open(target, CaptionFileToOpen(world), world.Backend.Assets, world.HandBack); }
        catch (Exception e) { world.Log.Error($"Video back end failed on {LogText.Quote(described)}: {e.Message}"); stream = null; }
        if (stream == null) { Fail(world, $"Video could not be opened: {described}"); return; }
        preparing = true;
        VideoSystem.Install(world).Add(this);
    }

    /// <summary>Plays; before the film is prepared it prepares first and plays once ready.</summary>
    public void Play()
    {
        if (isPrepared) { stream!.Play(); playWhenPrepared = false; return; }
        playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (isPrepared) stream!.Pause();
    }

    /// <summary>Stops and closes the stream; the next play prepares again.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        Close();
    }

    private void Close()
    {
        stream?.Dispose();
        stream = null;
        ShowFrame();
        preparing = prepared = false;
    }

    /// <summary>What to hand the back end: the clip's file, or a checked http(s) address. <paramref name="described"/> is safe to log.</summary>
    private string? Target(out string described)
    {
        if (source == VideoSource.VideoClip)
        {
            described = film == null ? "no clip" : $"clip \"{LogText.Quote(film.Path)}\"";
            if (film == null) return null;
            // The back end opens the file itself, maybe long after the clip was found: it is still to be a regular file.
            if (GuideFile.Check(film.Path, film.FullPath, FileKind.Film, out var fault) == null)
            {
                described += ": " + fault;
                return null;
            }
            return film.FullPath;
        }
        described = "no address";
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            described = "an address that is not http or https";
            return null;
        }
        // Query strings and user names can carry keys: they stay out of the log.
        described = LogText.Quote($"{uri.Scheme}://{uri.Host}{(uri.IsDefaultPort ? "" : ":" + uri.Port)}{uri.AbsolutePath}");
        return uri.AbsoluteUri;
    }

    /// <summary>The caption file for the back end, which opens it itself: checked again, since it was found when the page was built.</summary>
    private string? CaptionFileToOpen(World world)
    {
        if (captionFile == null) return null;
        if (GuideFile.Check(captionFile.Path, captionFile.FullPath, FileKind.Caption, out var fault) != null) return captionFile.FullPath;
        world.Log.Write($"Captions left out: \"{LogText.Quote(captionFile.Path)}\": {fault}");
        return null;
    }

    private void Fail(World world, string message)
    {
        failed = true;
        preparing = false;
        playWhenPrepared = false;
        world.Log.Write(message);
        // Delivered on the next frame, so handlers attached right after Prepare() still hear it.
        pendingError = message;
        VideoSystem.Install(world).Add(this);
    }

    /// <summary>Once per frame, from <see cref="VideoSystem"/>.</summary>
    internal void Tick()
    {
        if (pendingError != null)
        {
            var m = pendingError;
            pendingError = null;
            errorReceived.Invoke(m);
        }
        if (stream == null) return;
        stream.Update();
        if (stream == null) return;
        ShowFrame();

        if (stream.Failed && !failed)
        {
            var w = World;
            Close();
            Fail(w, "Video stream failed");
            return;
        }
        if (preparing && stream.IsPrepared)
        {
            preparing = false;
            prepared = true;
            if (playWhenPrepared) { playWhenPrepared = false; stream.Play(); }
            prepareCompleted.Invoke();
        }
        if (stream is IVideoStreamAudio sound) sound.Volume = EffectiveVolume();
    }

    /// <summary>An <see cref="Image"/> on the player's node shows the current frame.</summary>
    private void ShowFrame()
    {
        var frame = stream?.CurrentFrame;
        if (ReferenceEquals(frame, shownFrame)) return;
        shownFrame = frame;
        if (node?.GetComponent<Image>() is not { } image) return;
        image.sprite = frame == null ? null : new Sprite("video", frame);
        // No frame yet: nothing to draw (an image without a picture would draw a plain box).
        image.enabled = frame != null;
    }

    private float EffectiveVolume()
    {
        switch (audioOutputMode)
        {
            case VideoAudioOutputMode.None: return 0;
            case VideoAudioOutputMode.Direct: return Math.Clamp(directVolume, 0, 1);
            default:
                var t = targets[0];
                if (!trackEnabled[0] || t == null || !t.IsAlive || t.mute) return 0;
                return t.volume;
        }
    }

    protected internal override void OnLive()
    {
        VideoSystem.Install(World).Add(this);
        var hasSource = source == VideoSource.Url ? !string.IsNullOrWhiteSpace(address) : film != null;
        if (playOnAwake && hasSource) Play();
    }

    protected internal override void OnDead()
    {
        Stop();
        if (node?.World != null) VideoSystem.Install(node.World).Remove(this);
    }
}

/// <summary>Drives every live <see cref="VideoPlayer"/> once per frame, after input and before the behaviours' Update.</summary>
public sealed class VideoSystem : IFrameHook
{
    private readonly List<VideoPlayer> players = new();
    private VideoPlayer[] scratch = new VideoPlayer[4];

    private VideoSystem() { }

    public int Order => 45;

    /// <summary>The world's video system, added to its frame on first use.</summary>
    public static VideoSystem Install(World world) => PerWorld<VideoSystem>.Install(world, static () => new VideoSystem());

    internal void Add(VideoPlayer p) { if (!players.Contains(p)) players.Add(p); }
    internal void Remove(VideoPlayer p) => players.Remove(p);

    public void AfterInput(World world)
    {
        // Event handlers may start or stop other players: run over a copy.
        var n = players.Count;
        if (scratch.Length < n) scratch = new VideoPlayer[Math.Max(n, scratch.Length * 2)];
        players.CopyTo(scratch);
        for (var i = 0; i < n; i++)
        {
            var p = scratch[i];
            scratch[i] = null!;
            if (!p.IsAlive) continue;
            try { p.Tick(); }
            catch (Exception e) { world.Log.Error($"Video playback failed: {e.Message}"); }
            // A film shows new frames while it plays, and a preparing one will soon; a stream that wakes
            // the frame loop as each picture is ready asks for no frames in between.
            if (p.IsAlive && p.NeedsFrames) world.KeepAwake();
        }
    }
}
