using System.Runtime.InteropServices;
using Cicerone.Engine;
using LibVLCSharp.Shared;

namespace Cicerone.Components.Video;

/// <summary>
/// One film on LibVLC. LibVLC's threads decode into pinned frame buffers through the video callbacks
/// (<see cref="FrameBuffers"/>); the frame loop uploads the newest frame, at most once per frame, into
/// one texture. The
/// film opens silently and is held at its first frame; it is prepared once that frame is here. Nothing here runs
/// LibVLC calls on LibVLC's own event thread (that deadlocks): events are handed back to the frame loop
/// through the world's hand-back, and an end that a restart has overtaken is dropped there. Until the
/// first frame is up (or the film has failed) the film counts as pending work.
/// </summary>
internal sealed class LibVlcVideoStream : IVideoStream, IVideoStreamAudio
{
    /// <summary>Frames are scaled down to fit this box, whatever size the decoder reports.</summary>
    public const int MaxFrameWidth = 1920, MaxFrameHeight = 1080;

    private readonly IAssetLoader textures;
    private readonly HandBack handBack;
    private readonly HandBack.Work firstFrame;

    // Frame-loop state that LibVLC's events change, through the hand-back.
    private bool opened, failed, ended;
    private long lengthMs;
    private double fps;

    // Read on LibVLC's threads: set there (the first frame), or on the frame loop (a restart, the end of the film's page).
    private volatile bool frameSeen, disposed;
    // Whether a picture wakes the frame loop: while the film runs for the visitor, or towards a hold or
    // a seek the frame loop still has to make. A paused LibVLC shows its picture again several times a
    // second, which must not keep a paused film's window awake.
    private volatile bool wakeOnPicture = true;
    private int run; // counts restarts: an event of an earlier run is stale
    private readonly ManualResetEventSlim started = new(); // the opening worker is done with the player

    private readonly FrameBuffers frames = new();

    // LibVLC objects: made on the opening task, used on the frame loop once it has finished.
    private LibVLC? vlc;
    private Media? media;
    private MediaPlayer? player;

    // Frame-loop state.
    private TextureHandle? texture;
    private bool playing;
    private bool holdAtFirstFrame = true;
    private double? seekAfterRestart;
    private int volume = 100;
    private int appliedVolume = 0;

    // Kept referenced for as long as LibVLC may call them.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;
    // LibVLCSharp keeps a player's event handlers (and all they reach: this stream, its frame
    // buffers) for as long as they are attached, disposed or not: they are detached when it closes.
    private readonly EventHandler<EventArgs> onError, onEnd;
    private readonly EventHandler<MediaPlayerLengthChangedEventArgs> onLength;

    private readonly Action<LibVlcVideoStream>? letGo;

    /// <param name="letGo">Called once LibVLC has let go of the film after <see cref="Dispose"/>, on a pool thread.</param>
    public LibVlcVideoStream(Lazy<LibVLC?> instance, IAssetLoader textures, string fileOrAddress, string? captionFile, HandBack handBack, Action<LibVlcVideoStream>? letGo = null)
    {
        this.textures = textures;
        this.handBack = handBack;
        this.letGo = letGo;
        onError = (_, _) => OnFrameLoop(Fail);
        onEnd = (_, _) =>
        {
            var none = !frameSeen;
            OnFrameLoop(() => { if (none) Fail(); ended = true; FollowWake(); });
        };
        onLength = (_, e) => { var ms = e.Length; OnFrameLoop(() => lengthMs = ms); };
        formatCb = Format;
        cleanupCb = Cleanup;
        lockCb = Lock;
        unlockCb = Unlock;
        displayCb = Display;
        firstFrame = handBack.Begin($"film \"{Path.GetFileName(fileOrAddress)}\" opening");
        handBack.Run("opening a film", () => Start(instance, fileOrAddress, captionFile), ok =>
        {
            opened = true;
            if (!ok) Fail();
        });
    }

    private bool Ready => opened && player != null;

    private void Fail()
    {
        failed = true;
        firstFrame.Dispose();
    }

    /// <summary>Hands a LibVLC event back to the frame loop, unless a restart has overtaken it by then.</summary>
    private void OnFrameLoop(Action change)
    {
        var of = Volatile.Read(ref run);
        handBack.Post(() => { if (of == run && !disposed) change(); });
    }

    /// <summary>On a worker: makes the player and starts it towards its first frame; false when that failed.</summary>
    private bool Start(Lazy<LibVLC?> instance, string fileOrAddress, string? captionFile)
    {
        try
        {
            vlc = instance.Value;
            if (vlc == null || disposed) return vlc != null;
            var isAddress = fileOrAddress.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                            || fileOrAddress.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            media = isAddress ? new Media(vlc, new Uri(fileOrAddress)) : new Media(vlc, fileOrAddress, FromType.FromPath);
            if (captionFile != null) media.AddSlave(MediaSlaveType.Subtitle, 4, new Uri(captionFile).AbsoluteUri);
            var p = new MediaPlayer(media);
            p.SetVideoFormatCallbacks(formatCb, cleanupCb);
            p.SetVideoCallbacks(lockCb, unlockCb, displayCb);
            p.EncounteredError += onError;
            p.EndReached += onEnd;
            p.LengthChanged += onLength;
            player = p;
            // Opening plays up to the first frame, which the frame loop then holds: silently, until Play.
            p.Volume = 0;
            return p.Play();
        }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            return false;
        }
        finally { started.Set(); }
    }

    // ---- LibVLC's video threads ----

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The decoder reports its padded size; the track has the picture's own.
        var (w, h) = ((int)width, (int)height);
        double rate = 0;
        try
        {
            foreach (var t in media?.Tracks ?? Array.Empty<MediaTrack>())
            {
                if (t.TrackType != TrackType.Video) continue;
                if (t.Data.Video.Width > 0 && t.Data.Video.Height > 0) (w, h) = ((int)t.Data.Video.Width, (int)t.Data.Video.Height);
                if (t.Data.Video.FrameRateDen > 0) rate = t.Data.Video.FrameRateNum / (double)t.Data.Video.FrameRateDen;
                break;
            }
        }
        catch (VLCException) { }
        (w, h) = FitFrame(w, h);
        if (w <= 0 || h <= 0) return 0;
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w; height = (uint)h;
        pitches = (uint)(w * 4); lines = (uint)h;
        frames.SetSize(w, h);
        if (rate > 0) OnFrameLoop(() => fps = rate);
        return 1;
    }

    /// <summary>The frame size accepted: the decoder's, scaled down (keeping its shape) to fit the largest frame box.</summary>
    internal static (int w, int h) FitFrame(int w, int h)
    {
        if (w <= 0 || h <= 0) return (0, 0);
        var scale = Math.Min(1.0, Math.Min(MaxFrameWidth / (double)w, MaxFrameHeight / (double)h));
        // Even sizes keep the chroma converters happy.
        return (Math.Max(2, (int)(w * scale) & ~1), Math.Max(2, (int)(h * scale) & ~1));
    }

    private void Cleanup(ref IntPtr opaque) { }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        var i = frames.Lock(out var address);
        Marshal.WriteIntPtr(planes, address);
        return i;
    }

    private void Unlock(IntPtr opaque, IntPtr picture, IntPtr planes) { }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        frames.Display((int)picture);
        // The frame loop takes the picture on its next frame: a window that sleeps wakes for it.
        if (frameSeen)
        {
            if (wakeOnPicture) handBack.Wake();
            return;
        }
        frameSeen = true;
        // The first frame is here: the frame loop uploads it on its next frame.
        firstFrame.WaitsForFrames();
        handBack.Post(static () => { });
    }

    // ---- the frame loop ----

    public bool IsPrepared => texture != null && Ready && !failed;

    public bool Failed => failed || (opened && player == null && !disposed);

    public long FrameCount => FrameRate > 0 ? (long)Math.Round(lengthMs / 1000.0 * FrameRate) : 0;

    public double FrameRate => fps;

    public bool IsPlaying => playing && !ended;

    public TextureHandle? CurrentFrame => texture;

    /// <summary>Each picture wakes the frame loop (<see cref="Display"/>); a seek waiting for a restarted film to run needs frames until then.</summary>
    public bool WakesForNewFrames => seekAfterRestart == null;

    public double Time
    {
        get
        {
            if (!Ready) return 0;
            if (ended) return lengthMs / 1000.0;
            return Math.Max(0, player!.Time) / 1000.0;
        }
        set
        {
            if (!Ready || double.IsNaN(value)) return;
            if (ended) { Restart(value); return; }
            player!.Time = (long)(Math.Max(0, value) * 1000);
        }
    }

    public void Play()
    {
        holdAtFirstFrame = false;
        playing = true;
        FollowWake();
        if (!Ready) return;
        if (ended) Restart(0);
        else player!.SetPause(false);
        ApplyVolume();
    }

    public void Pause()
    {
        playing = false;
        FollowWake();
        if (Ready && !ended) player!.SetPause(true);
    }

    /// <summary>After its end LibVLC plays a film again only from a stop; the wanted position follows once it runs.</summary>
    private void Restart(double at)
    {
        ended = false;
        Volatile.Write(ref run, run + 1);
        player!.Stop();
        seekAfterRestart = at > 0 ? at : null;
        player.Play();
        if (!playing) holdAtFirstFrame = true;
        FollowWake();
    }

    private void FollowWake() => wakeOnPicture = (playing && !ended) || holdAtFirstFrame || seekAfterRestart != null;

    public void Update()
    {
        if (!Ready || disposed) return;
        UploadNewestFrame();
        if (texture != null && holdAtFirstFrame && player!.IsPlaying)
        {
            // Prepared: the first frame stays on show until Play.
            player.SetPause(true);
            holdAtFirstFrame = false;
        }
        if (seekAfterRestart is { } at && player!.IsPlaying)
        {
            player.Time = (long)(at * 1000);
            seekAfterRestart = null;
        }
        FollowWake();
    }

    private void UploadNewestFrame()
    {
        if (!frames.TryTake(out var pixels, out var w, out var h)) return;
        try
        {
            if (texture != null && (texture.Width != w || texture.Height != h))
            {
                textures.Unload(texture);
                texture = null;
            }
            if (texture == null) texture = textures.CreateTexture(w, h, pixels);
            else textures.UpdateTexture(texture, pixels);
            if (texture != null) firstFrame.Dispose();
        }
        finally
        {
            frames.Release();
        }
    }

    float IVideoStreamAudio.Volume
    {
        set
        {
            volume = (int)Math.Round(Math.Clamp(value, 0, 1) * 100);
            ApplyVolume();
        }
    }

    /// <summary>The wanted loudness, once the film plays (it stays silent while it is prepared).</summary>
    private void ApplyVolume()
    {
        if (!Ready || !playing || volume == appliedVolume) return;
        appliedVolume = volume;
        player!.Volume = volume;
    }

    /// <summary>Done once LibVLC has let go of the film (after <see cref="Dispose"/>).</summary>
    public Task Closed { get; private set; } = Task.CompletedTask;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        firstFrame.Dispose();
        if (texture != null) { textures.Unload(texture); texture = null; }
        // Stopping waits for LibVLC's threads, which may take a moment on a stream: not on the frame loop.
        // It waits for the opening too (which may still be making the player); nothing comes back from it.
        Closed = Task.Run(() =>
        {
            started.Wait();
            var p = player;
            if (p != null)
            {
                p.Stop();
                p.EncounteredError -= onError;
                p.EndReached -= onEnd;
                p.LengthChanged -= onLength;
                p.Dispose();
            }
            media?.Dispose();
            letGo?.Invoke(this);
        });
    }
}
