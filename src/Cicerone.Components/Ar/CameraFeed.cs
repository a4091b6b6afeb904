using Cicerone.Engine;
using OpenCvSharp;

namespace Cicerone.Components.Ar;

/// <summary>
/// Reads camera pictures on a thread of its own, at the camera's rate (a video file is paced by its
/// frame rate and starts over at its end), finds the markers in each, and hands the newest picture
/// (as RGBA) with its sightings back to the frame loop through the world's hand-back: the frame loop
/// never waits for a picture, and a picture the frame loop had no time for is replaced by a newer one.
/// Until the first picture (or the failure) the camera's opening counts as pending work.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    /// <summary>Pictures larger than this are scaled down before anything else is done with them.</summary>
    public const int MaxWidth = 1280;
    /// <summary>Threads OpenCV may use for a picture.</summary>
    public const int OpenCvThreads = 1;
    public const int MaxHeight = 720;

    /// <summary>
    /// A picture from the camera: RGBA rows from the top, the markers seen in it, and the text of a QR
    /// code read in it while no marker was seen (null for none, or when codes are not read).
    /// </summary>
    public sealed record Picture(byte[] Rgba, int Width, int Height, IReadOnlyList<MarkerSighting> Sightings, string? Code = null);

    /// <summary>Characters of a QR code's text that are kept; a longer text is no label's and is dropped.</summary>
    public const int MaxCodeLength = 256;

    private readonly CameraSource source;
    private readonly string[] dictionaries;
    private readonly double focal;
    private readonly bool readCodes;
    private readonly HandBack.Latest<Picture> newest;
    private readonly HandBack.Work opening;
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();
    // Set once the reader has closed its camera (its thread may not have started when the program ends).
    private readonly ManualResetEventSlim ended = new();
    // Buffers of pictures the frame loop is done with, for the reader to fill again.
    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> spare = new();
    private volatile bool stopping;

    // Readers still running, so the program can let them close their camera before it exits: a reader
    // left inside OpenCV while the process tears the native library down crashes the exit.
    private static readonly HashSet<CameraFeed> running = new();

    /// <param name="show">Gets each newest picture on the frame loop; the picture's buffer is reused once it returns.</param>
    /// <param name="readCodes">Also read QR codes, in pictures where no marker is seen.</param>
    public CameraFeed(CameraSource source, IEnumerable<string> dictionaries, double focal, HandBack handBack, Action<Picture> show, bool readCodes = false)
    {
        this.readCodes = readCodes;
        this.source = source;
        this.dictionaries = dictionaries.ToArray();
        this.focal = focal;
        newest = handBack.NewestOf<Picture>(p =>
        {
            if (stopping) return; // its page has ended
            Opened = true;
            Sequence++;
            try { show(p); }
            finally { spare.Add(p.Rgba); }
        }, p => spare.Add(p.Rgba)); // a picture the frame loop had no time for
        opening = handBack.Begin("AR camera opening");
        thread = new Thread(Run) { IsBackground = true, Name = "AR camera" };
    }

    /// <summary>Why the camera gave no pictures (it did not open, or stopped), or null; frame loop.</summary>
    public string? Failure { get; private set; }

    /// <summary>A picture has come; frame loop.</summary>
    public bool Opened { get; private set; }

    /// <summary>Pictures handed to the frame loop so far.</summary>
    public long Sequence { get; private set; }

    /// <summary>Starts the reader; its thread is made on the thread pool, not on the frame loop that asks.</summary>
    public void Start()
    {
        lock (running) running.Add(this);
        ThreadPool.UnsafeQueueUserWorkItem(_ => thread.Start(), null);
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
            if (left <= TimeSpan.Zero || !f.ended.Wait(left)) return false;
        }
        return true;
    }

    private void Fail(string why) => opening.Finish(() => Failure = why);

    private void Run()
    {
        try { Read(); }
        finally
        {
            lock (running) running.Remove(this);
            ended.Set();
        }
    }

    private void Read()
    {
        try
        {
            SetUpOpenCv();
            using var capture = source.Device is { } device ? new VideoCapture(device, VideoCaptureAPIs.V4L2) : new VideoCapture(source.VideoFile!);
            if (!capture.IsOpened()) { Fail("the camera did not open"); return; }
            var file = source.Device == null;
            var fps = capture.Fps;
            var interval = file && fps is > 0 and < 240 ? TimeSpan.FromSeconds(1 / fps) : TimeSpan.Zero;
            using var work = new CameraPictureWork(dictionaries, focal, readCodes);
            using var picture = new Mat();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var due = TimeSpan.Zero;
            var emptyInARow = 0;
            while (!stopping)
            {
                if (!capture.Read(picture) || picture.Empty())
                {
                    // A file starts over; a camera that keeps giving nothing has gone.
                    if (file && ++emptyInARow < 3) { capture.Set(VideoCaptureProperties.PosFrames, 0); continue; }
                    Fail(file ? "the video has no pictures" : "the camera stopped");
                    return;
                }
                emptyInARow = 0;
                var (w, h) = CameraPictureWork.ShownSize(picture.Width, picture.Height);
                byte[]? buffer = null;
                while (buffer == null && spare.TryTake(out var free))
                {
                    if (free.Length == w * h * 4) buffer = free;
                    else work.Drop(free);
                }
                newest.Set(work.Take(picture, buffer ?? CameraPictureWork.NewBuffer(w, h)));
                opening.Dispose(); // the first picture is on its way: the camera is open
                if (interval > TimeSpan.Zero)
                {
                    due += interval;
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero) stop.Wait(wait);
                    else if (wait < -interval * 10) due = clock.Elapsed; // fell far behind: do not race to catch up
                }
            }
        }
        // OpenCV's own errors come as OpenCVException, which is no OpenCvSharpException: uncaught on this
        // thread, one would end the program.
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Fail(e.Message);
        }
        finally { opening.Dispose(); }
    }

    /// <summary>
    /// How marker tracking runs OpenCV, for the whole process (only tracking uses it). Its own thread
    /// pool spent several times the reader's wall time spinning for pictures this small: one thread does
    /// the work at a fraction of the CPU and keeps up with the camera. On an x86 processor that is not
    /// Intel's its optimised paths are off: through Intel's IPP, ArUco's thresholding (most of a search)
    /// took twice as long there as OpenCV's plain code (measured on AMD).
    /// </summary>
    public static void SetUpOpenCv()
    {
        Cv2.SetNumThreads(OpenCvThreads);
        if (System.Runtime.Intrinsics.X86.X86Base.IsSupported && !IntelProcessor()) Cv2.SetUseOptimized(false);
    }

    private static bool IntelProcessor()
    {
        // The vendor is in ebx, edx, ecx of leaf 0: "Genu" "ineI" "ntel".
        var (_, ebx, ecx, edx) = System.Runtime.Intrinsics.X86.X86Base.CpuId(0, 0);
        return ebx == 0x756e6547 && edx == 0x49656e69 && ecx == 0x6c65746e;
    }

    /// <summary>Asks the reader to stop; it closes the camera on its own thread, so nobody waits for it.</summary>
    public void Dispose()
    {
        stopping = true;
        stop.Set();
        opening.Dispose();
    }
}
