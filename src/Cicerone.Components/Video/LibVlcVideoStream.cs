using System.Runtime.InteropServices;
using Cicerone.Engine;
using LibVLCSharp.Shared;

namespace Cicerone.Components.Video;

/// <summary>
/// One film on LibVLC. LibVLC's threads decode into pinned frame buffers through the video callbacks
/// (<see cref="FrameBuffers"/>); the frame loop uploads the newest frame, at most once per frame, into
/// one texture. The
/// film opens silently and is held at its first frame; it is prepared once that frame is here. Nothing here runs
/// LibVLC calls on LibVLC's own event thread (that deadlocks): events only set flags.
/// </summary>
internal sealed class LibVlcVideoStream : IVideoStream, IVideoStreamAudio
{
    /// <summary>Frames are scaled down to fit this box, whatever size the decoder reports.</summary>
    public const int MaxFrameWidth = 1920, MaxFrameHeight = 1080;

    private readonly IAssetLoader textures;
    private readonly Task opening;

    // Set on LibVLC's threads, read on the frame loop.
    private volatile bool failed, ended, frameSeen, disposed;
    private long lengthMs;
    private double fps;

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
    public LibVlcVideoStream(Lazy<LibVLC?> instance, IAssetLoader textures, string fileOrAddress, string? captionFile, Action<LibVlcVideoStream>? letGo = null)
    {
        this.textures = textures;
        this.letGo = letGo;
        formatCb = Format;
        cleanupCb = Cleanup;
        lockCb = Lock;
        unlockCb = Unlock;
        displayCb = Display;
        onError = (_, _) => failed = true;
        onEnd = (_, _) => { if (!frameSeen) failed = true; ended = true; };
        onLength = (_, e) => Interlocked.Exchange(ref lengthMs, e.Length);
        opening = Task.Run(() => Start(instance, fileOrAddress, captionFile));
    }

    private bool Ready => opening.IsCompleted && player != null;

    private void Start(Lazy<LibVLC?> instance, string fileOrAddress, string? captionFile)
    {
        try
        {
            vlc = instance.Value;
            if (vlc == null || disposed) { failed = vlc == null; return; }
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
            if (!p.Play()) failed = true;
        }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            failed = true;
        }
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
        if (rate > 0) Volatile.Write(ref fps, rate);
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
        frameSeen = true;
    }

    // ---- the frame loop ----

    public bool IsPrepared => texture != null && Ready && !failed;

    public bool Failed => failed || (opening.IsCompleted && player == null && !disposed);

    public long FrameCount => FrameRate > 0 ? (long)Math.Round(Interlocked.Read(ref lengthMs) / 1000.0 * FrameRate) : 0;

    public double FrameRate => Volatile.Read(ref fps);

    public bool IsPlaying => playing && !ended;

    public TextureHandle? CurrentFrame => texture;

    public double Time
    {
        get
        {
            if (!Ready) return 0;
            if (ended) return Interlocked.Read(ref lengthMs) / 1000.0;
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
        if (!Ready) return;
        if (ended) Restart(0);
        else player!.SetPause(false);
        ApplyVolume();
    }

    public void Pause()
    {
        playing = false;
        if (Ready && !ended) player!.SetPause(true);
    }

    /// <summary>After its end LibVLC plays a film again only from a stop; the wanted position follows once it runs.</summary>
    private void Restart(double at)
    {
        ended = false;
        player!.Stop();
        seekAfterRestart = at > 0 ? at : null;
        player.Play();
        if (!playing) holdAtFirstFrame = true;
    }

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
        if (texture != null) { textures.Unload(texture); texture = null; }
        // Stopping waits for LibVLC's threads, which may take a moment on a stream: not on the frame loop.
        Closed = Task.Run(() =>
        {
            try { opening.Wait(); } catch (AggregateException) { }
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
