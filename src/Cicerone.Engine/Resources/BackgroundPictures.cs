using System.Collections.Concurrent;

namespace Cicerone.Engine;

/// <summary>
/// Pictures decoded on the thread pool and uploaded on the frame loop, so that building a page never
/// waits for its pictures: a sprite knows its size at once (read from the file's header) and shows once
/// its texture is up, a frame or two later. Anything that asks for the texture before then gets it at
/// once (the decoding is waited for), so only the drawing of UI images sees a picture still loading.
/// </summary>
internal sealed class BackgroundPictures
{
    /// <summary>Largest picture decoded, in pixels (width × height, from the header): 8192 × 8192.</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>Pixel bytes uploaded per frame at most, so that a page of many pictures spreads them over a few frames.</summary>
    public const long UploadBytesPerFrame = 12L << 20;

    private readonly IAssetLoader assets;
    private readonly DebugLog log;
    private readonly ConcurrentQueue<Sprite> decoded = new();
    private int inFlight;

    public BackgroundPictures(IAssetLoader assets, DebugLog log)
    {
        this.assets = assets;
        this.log = log;
    }

    /// <summary>Pictures started and not yet uploaded (or given up).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>A sprite of the picture's size whose texture follows; null with <paramref name="error"/> for a file whose header is not understood or is over the limit.</summary>
    public Sprite? Start(string path, GuideFile file, out string? error)
    {
        if (ImageHeader.ReadSize(file, MaxPixels, out error) is not { } size) return null;
        var job = new Job(this);
        var sprite = new Sprite(path, new TextureHandle(size.width, size.height, null)) { loading = job };
        Interlocked.Increment(ref inFlight);
        job.Decoding = Task.Run(() =>
        {
            try
            {
                var bytes = file.ReadAllBytes();
                job.Image = assets.DecodeImage(bytes, MaxPixels, out job.Error);
            }
            // Whatever goes wrong here, the picture is reported unreadable on the frame loop and never left waiting.
            catch (Exception e) { job.Error = e.Message; }
            finally { decoded.Enqueue(sprite); }
        });
        return sprite;
    }

    /// <summary>Uploads what has been decoded, within the frame's budget. Main thread, once a frame.</summary>
    public void UploadDecoded()
    {
        var budget = UploadBytesPerFrame;
        while (budget > 0 && decoded.TryDequeue(out var s))
        {
            budget -= (long)s.Width * s.Height * 4;
            Finish(s);
        }
    }

    /// <summary>Ends the loading of a sprite: waits for its decoding if needed and uploads it (main thread).</summary>
    internal void Finish(Sprite s)
    {
        var job = s.loading;
        if (job == null) return; // finished before, when its texture was asked for
        s.loading = null;
        job.Decoding!.Wait();
        Interlocked.Decrement(ref inFlight);
        if (s.Released) return; // released before it was ever shown
        if (job.Image is not { } image)
        {
            s.Unreadable = true;
            log.Write($"Resource not readable: sprite \"{LogText.Quote(s.Path)}\": {job.Error}");
            return;
        }
        if (assets.CreateTexture(image.Width, image.Height, image.Pixels) is { } texture) s.SetTexture(texture);
        else
        {
            s.Unreadable = true;
            log.Write($"Resource not readable: sprite \"{LogText.Quote(s.Path)}\"");
        }
    }

    internal sealed class Job(BackgroundPictures owner)
    {
        public Task? Decoding;
        public RgbaImage? Image;
        public string? Error;
        public void Finish(Sprite s) => owner.Finish(s);
    }
}
