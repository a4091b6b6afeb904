namespace Cicerone.Engine;

/// <summary>
/// Pictures decoded off the frame loop (through the world's hand-back) and uploaded on it within a
/// budget of bytes a frame, so that building a page never waits for its pictures and no frame uploads
/// much: a picture larger than what is left of the budget goes up in bands of rows over several frames.
/// A sprite knows its size at once (read from the file's header) and shows once its texture is up.
/// The panorama's picture takes the same path. Each picture counts as pending work until it is up.
/// </summary>
internal sealed class BackgroundPictures
{
    /// <summary>Largest picture decoded, in pixels (width × height, from the header): 8192 × 8192.</summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>Pixel bytes uploaded per frame at most, so that a page of many pictures (or one large one) spreads over a few frames.</summary>
    public const long UploadBytesPerFrame = 12L << 20;

    private readonly IAssetLoader assets;
    private readonly DebugLog log;
    private readonly HandBack handBack;
    private readonly Queue<PictureLoad> decoded = new(); // frame thread only
    private PictureLoad? uploading;

    /// <summary>Pictures that came up (or turned out unreadable) so far: a kept drawing that may show one is drawn again.</summary>
    public int Arrivals { get; private set; }

    public BackgroundPictures(IAssetLoader assets, DebugLog log, HandBack handBack)
    {
        this.assets = assets;
        this.log = log;
        this.handBack = handBack;
    }

    /// <summary>A sprite of the picture's size whose texture follows; null with <paramref name="error"/> for a file whose header is not understood or is over the limit.</summary>
    public Sprite? Start(string path, GuideFile file, out string? error)
    {
        if (ImageHeader.ReadSize(file, MaxPixels, out error) is not { } size) return null;
        var sprite = new Sprite(path, new TextureHandle(size.width, size.height, null));
        sprite.loading = Decode(path, file, MaxPixels, (texture, why) =>
        {
            sprite.loading = null;
            Arrivals++;
            if (texture != null) { sprite.SetTexture(texture); return; }
            sprite.Unreadable = true;
            log.Write(why == null ? $"Resource not readable: sprite \"{LogText.Quote(path)}\"" : $"Resource not readable: sprite \"{LogText.Quote(path)}\": {why}");
        });
        return sprite;
    }

    /// <summary>
    /// Decodes a picture file off the frame loop and uploads it within the frame budget; <paramref name="done"/>
    /// gets the texture (the caller's to unload) or null and why, on the frame loop. Nothing comes once the load is cancelled.
    /// </summary>
    public PictureLoad Decode(string name, GuideFile file, long maxPixels, Action<TextureHandle?, string?> done)
    {
        var load = new PictureLoad(done, handBack.Begin($"picture \"{name}\""));
        handBack.Run<(RgbaImage? image, string? error)>($"decoding picture \"{name}\"", () =>
        {
            try
            {
                var image = assets.DecodeImage(file.ReadAllBytes(), maxPixels, out var error);
                return (image, error);
            }
            // Whatever goes wrong here, the picture is reported unreadable on the frame loop and never left waiting.
            catch (Exception e) { return (null, e.Message); }
        }, result =>
        {
            load.Image = result.image;
            load.Error = result.error;
            load.Work.WaitsForFrames();
            decoded.Enqueue(load);
        });
        return load;
    }

    /// <summary>Uploads what has been decoded, within the frame's budget. Frame thread, once a frame.</summary>
    public void UploadDecoded()
    {
        var budget = UploadBytesPerFrame;
        while (budget > 0)
        {
            var load = uploading ??= decoded.Count > 0 ? decoded.Dequeue() : null;
            if (load == null) return;
            if (load.Cancelled) { Drop(load); continue; }
            if (load.Image is not { } image) { End(load, null, load.Error); continue; }
            var rowBytes = (long)image.Width * 4;
            var total = rowBytes * image.Height;
            if (load.Texture == null && total <= budget)
            {
                budget -= total;
                End(load, assets.CreateTexture(image.Width, image.Height, image.Pixels), null);
                continue;
            }
            if (load.Texture == null && (load.Texture = assets.CreateBlankTexture(image.Width, image.Height)) == null)
            {
                End(load, null, null);
                continue;
            }
            var rows = (int)Math.Clamp(budget / rowBytes, 1, image.Height - load.RowsUp);
            assets.UpdateTextureRows(load.Texture, load.RowsUp, image.Pixels.AsSpan((int)(load.RowsUp * rowBytes), (int)(rows * rowBytes)));
            load.RowsUp += rows;
            budget -= rows * rowBytes;
            if (load.RowsUp == image.Height) End(load, load.Texture, null);
        }
    }

    private void End(PictureLoad load, TextureHandle? texture, string? error)
    {
        if (uploading == load) uploading = null;
        load.Image = null;
        load.Work.Dispose();
        try { load.Done(texture, error); }
        catch (Exception e) { log.Error($"A picture's upload handler failed: {LogText.Failure(e)}"); }
    }

    private void Drop(PictureLoad load)
    {
        if (uploading == load) uploading = null;
        if (load.Texture != null) assets.Unload(load.Texture);
        load.Texture = null;
        load.Image = null;
        load.Work.Dispose();
    }
}

/// <summary>A picture on its way: decoded off the frame loop, then uploaded within the frame budget.</summary>
public sealed class PictureLoad
{
    internal PictureLoad(Action<TextureHandle?, string?> done, HandBack.Work work)
    {
        Done = done;
        Work = work;
    }

    internal Action<TextureHandle?, string?> Done { get; }
    internal HandBack.Work Work { get; }
    internal RgbaImage? Image;
    internal string? Error;
    internal TextureHandle? Texture;
    internal int RowsUp;

    internal bool Cancelled { get; private set; }

    /// <summary>Nothing comes of it any more (its page ended); a part uploaded already is unloaded. Frame thread.</summary>
    public void Cancel()
    {
        if (Cancelled) return;
        Cancelled = true;
        // Decoded and not yet uploading, or still decoding: the upload pass drops it when it gets there.
        // Nothing is pending for it from now on as far as waiting goes.
        Work.Dispose();
    }
}
