using OpenCvSharp;

namespace Cicerone.Components.Ar;

/// <summary>
/// Reads camera pictures on a thread of its own, at the camera's rate (a video file is paced by its
/// frame rate and starts over at its end), finds the markers in each, and hands the newest picture
/// (as RGBA) with its sightings to the frame loop. The frame loop never waits for a picture: it takes
/// the newest one when there is one, and the reader swaps buffers under a short lock.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    /// <summary>Pictures larger than this are scaled down before anything else is done with them.</summary>
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;

    private readonly CameraSource source;
    private readonly string[] dictionaries;
    private readonly double focal;
    private readonly object gate = new();
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();
    private volatile bool stopping;
    private volatile string? failure;
    private volatile bool opened;

    // The reader fills the back buffer; a finished picture becomes the front one, which the frame loop reads.
    private byte[] back = Array.Empty<byte>();
    private byte[] front = Array.Empty<byte>();
    private int frontWidth, frontHeight;
    private List<MarkerSighting> frontSightings = new();
    private long frontSequence;

    // Readers still running, so the program can let them close their camera before it exits: a reader
    // left inside OpenCV while the process tears the native library down crashes the exit.
    private static readonly HashSet<CameraFeed> running = new();

    public CameraFeed(CameraSource source, IEnumerable<string> dictionaries, double focal)
    {
        this.source = source;
        this.dictionaries = dictionaries.ToArray();
        this.focal = focal;
        thread = new Thread(Run) { IsBackground = true, Name = "AR camera" };
    }

    /// <summary>Why the camera gave no pictures (it did not open, or stopped), or null.</summary>
    public string? Failure => failure;

    public bool Opened => opened;

    /// <summary>Pictures read so far.</summary>
    public long Sequence { get { lock (gate) return frontSequence; } }

    public void Start()
    {
        lock (running) running.Add(this);
        thread.Start();
    }

    /// <summary>Readers whose thread has not ended yet.</summary>
    public static int Running { get { lock (running) return running.Count; } }

    /// <summary>
    /// Stops every reader still running and waits, at most <paramref name="limit"/> in all, until each
    /// has closed its camera. True when none is left. The program calls it last, before it exits.
    /// </summary>
    public static bool StopAll(TimeSpan limit)
    {
        CameraFeed[] feeds;
        lock (running) feeds = running.ToArray();
        foreach (var f in feeds) f.Dispose();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var f in feeds)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || !f.thread.Join(left)) return false;
        }
        return true;
    }

    /// <summary>
    /// Hands the newest picture to <paramref name="use"/> (RGBA rows from the top, width, height, the
    /// markers seen) when it is newer than <paramref name="seen"/>; the buffer is only valid during the call.
    /// </summary>
    public bool TakeNewest(ref long seen, Action<byte[], int, int, IReadOnlyList<MarkerSighting>> use)
    {
        lock (gate)
        {
            if (frontSequence == seen || front.Length == 0) return false;
            seen = frontSequence;
            use(front, frontWidth, frontHeight, frontSightings);
            return true;
        }
    }

    private void Run()
    {
        try { Read(); }
        finally { lock (running) running.Remove(this); }
    }

    private void Read()
    {
        try
        {
            using var capture = source.Device is { } device ? new VideoCapture(device, VideoCaptureAPIs.V4L2) : new VideoCapture(source.VideoFile!);
            if (!capture.IsOpened()) { failure = "the camera did not open"; return; }
            opened = true;
            var file = source.Device == null;
            var fps = capture.Fps;
            var interval = file && fps is > 0 and < 240 ? TimeSpan.FromSeconds(1 / fps) : TimeSpan.Zero;
            using var detector = new MarkerDetector(dictionaries);
            using var picture = new Mat();
            using var scaled = new Mat();
            using var rgba = new Mat();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var due = TimeSpan.Zero;
            var emptyInARow = 0;
            while (!stopping)
            {
                if (!capture.Read(picture) || picture.Empty())
                {
                    // A file starts over; a camera that keeps giving nothing has gone.
                    if (file && ++emptyInARow < 3) { capture.Set(VideoCaptureProperties.PosFrames, 0); continue; }
                    failure = file ? "the video has no pictures" : "the camera stopped";
                    return;
                }
                emptyInARow = 0;
                var used = picture;
                if (picture.Width > MaxWidth || picture.Height > MaxHeight)
                {
                    var k = Math.Min((double)MaxWidth / picture.Width, (double)MaxHeight / picture.Height);
                    Cv2.Resize(picture, scaled, new Size(Math.Max(1, (int)(picture.Width * k)), Math.Max(1, (int)(picture.Height * k))), 0, 0, InterpolationFlags.Area);
                    used = scaled;
                }
                var sightings = detector.Detect(used, focal);
                Cv2.CvtColor(used, rgba, used.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                var size = used.Width * used.Height * 4;
                if (back.Length != size) back = new byte[size];
                System.Runtime.InteropServices.Marshal.Copy(rgba.Data, back, 0, size);
                lock (gate)
                {
                    (front, back) = (back, front);
                    frontWidth = used.Width;
                    frontHeight = used.Height;
                    frontSightings = sightings;
                    frontSequence++;
                }
                if (interval > TimeSpan.Zero)
                {
                    due += interval;
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero) stop.Wait(wait);
                    else if (wait < -interval * 10) due = clock.Elapsed; // fell far behind: do not race to catch up
                }
            }
        }
        catch (Exception e) when (e is OpenCvSharpException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            failure = e.Message;
        }
    }

    /// <summary>Asks the reader to stop; it closes the camera on its own thread, so nobody waits for it.</summary>
    public void Dispose()
    {
        stopping = true;
        stop.Set();
    }
}
