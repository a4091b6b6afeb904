using OpenCvSharp;

namespace Cicerone.Components.Ar;

/// <summary>
/// What the camera reader does with each picture: brings it within <see cref="CameraFeed.MaxWidth"/> ×
/// <see cref="CameraFeed.MaxHeight"/>, finds the markers in it, reads a QR code while no marker is seen,
/// and converts it once, straight into the RGBA buffer the frame loop uploads. Every buffer is kept
/// from one picture to the next. Not thread-safe: one per reader.
/// </summary>
public sealed class CameraPictureWork : IDisposable
{
    private readonly MarkerDetector detector;
    private readonly QRCodeDetector? codes;
    private readonly double focal;
    private readonly Mat scaled = new();
    // A header over each RGBA buffer handed out, so the colour conversion writes into it directly.
    private readonly Dictionary<byte[], Mat> headers = new(ReferenceEqualityComparer.Instance);

    /// <param name="readCodes">Also read QR codes, in pictures where no marker is seen.</param>
    public CameraPictureWork(IEnumerable<string> dictionaries, double focal, bool readCodes, int searchWidth = MarkerDetector.SearchWidth)
    {
        detector = new MarkerDetector(dictionaries, searchWidth);
        codes = readCodes ? new QRCodeDetector() : null;
        this.focal = focal;
    }

    /// <summary>The size a picture of <paramref name="width"/> × <paramref name="height"/> is shown at.</summary>
    public static (int width, int height) ShownSize(int width, int height)
    {
        if (width <= CameraFeed.MaxWidth && height <= CameraFeed.MaxHeight) return (width, height);
        var k = Math.Min((double)CameraFeed.MaxWidth / width, (double)CameraFeed.MaxHeight / height);
        return (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
    }

    /// <summary>A new RGBA buffer for pictures of the given size, fixed in memory; its header is made once.</summary>
    public static byte[] NewBuffer(int width, int height) => GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);

    /// <summary>
    /// One picture from the camera (BGR or grey): its markers, its code, and its colours written into
    /// <paramref name="rgba"/>, which must hold <see cref="ShownSize"/> × 4 bytes and come from <see cref="NewBuffer"/>.
    /// </summary>
    public CameraFeed.Picture Take(Mat picture, byte[] rgba)
    {
        var used = picture;
        var (w, h) = ShownSize(picture.Width, picture.Height);
        if (w != picture.Width || h != picture.Height)
        {
            Cv2.Resize(picture, scaled, new Size(w, h), 0, 0, InterpolationFlags.Area);
            used = scaled;
        }
        if (rgba.Length != w * h * 4) throw new ArgumentException($"a buffer of {rgba.Length} bytes for a picture of {w}×{h}", nameof(rgba));
        var sightings = detector.Detect(used, focal);
        string? code = null;
        if (codes != null && sightings.Count == 0)
        {
            var text = codes.DetectAndDecode(detector.Grey, out _);
            if (!string.IsNullOrEmpty(text) && text.Length <= CameraFeed.MaxCodeLength) code = text;
        }
        Cv2.CvtColor(used, Header(rgba, w, h), used.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        return new CameraFeed.Picture(rgba, w, h, sightings, code);
    }

    private unsafe Mat Header(byte[] rgba, int w, int h)
    {
        if (headers.TryGetValue(rgba, out var header) && header.Width == w && header.Height == h) return header;
        header?.Dispose();
        // The buffer lives on the pinned heap, so its address holds for the header's life.
        fixed (byte* data = rgba) header = Mat.FromPixelData(h, w, MatType.CV_8UC4, (IntPtr)data);
        return headers[rgba] = header;
    }

    /// <summary>Forgets a buffer that is no longer used (a picture of another size came).</summary>
    public void Drop(byte[] rgba)
    {
        if (headers.Remove(rgba, out var header)) header.Dispose();
    }

    public void Dispose()
    {
        foreach (var h in headers.Values) h.Dispose();
        headers.Clear();
        detector.Dispose();
        codes?.Dispose();
        scaled.Dispose();
    }
}
