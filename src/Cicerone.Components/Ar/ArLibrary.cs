using OpenCvSharp;

namespace Cicerone.Components.Ar;

/// <summary>
/// The native library marker tracking runs on (OpenCV's wrapper, over 100 MB) loads on its first
/// use, which held the AR page's first frame for 30 to 47 ms. It is loaded on the thread pool
/// instead: ahead of time where the guide has an AR or scan page (a few seconds after the start, so
/// a short run never waits for it at its end), and at the latest when such a page opens, which shows
/// its frame at once and starts tracking once the library is up.
/// </summary>
public static class ArLibrary
{
    private static readonly object gate = new();
    private static Task<string?>? loading;

    /// <summary>Starts loading the library on the thread pool; once per process.</summary>
    public static void Load()
    {
        lock (gate) loading ??= Task.Run(LoadNow);
    }

    /// <summary>True once the library is loaded, or has failed to (see <see cref="Failure"/>); starts loading it when nothing has.</summary>
    public static bool Ready => Loading.IsCompleted;

    /// <summary>The load, started when nothing has started it; it ends once the library is up or has failed to load.</summary>
    public static Task Loading
    {
        get
        {
            Load();
            return loading!;
        }
    }

    /// <summary>Why the library is not there, once <see cref="Ready"/>; null when it loaded (or is still loading).</summary>
    public static string? Failure => loading is { IsCompleted: true } done ? done.Result : null;

    /// <summary>Waits, at most <paramref name="limit"/>, for a load under way to end; the program calls it before it exits.</summary>
    public static void WaitLoaded(TimeSpan limit)
    {
        Task<string?>? started;
        lock (gate) started = loading;
        started?.Wait(limit);
    }

    private static string? LoadNow()
    {
        try
        {
            // Every dictionary's size, so a page's markers are checked without the library on the frame
            // loop, and one search of an empty picture, so the reader's first picture finds its code ready.
            MarkerDetector.LearnSizes();
            CameraFeed.SetUpOpenCv();
            using (var detector = new MarkerDetector(new[] { "DICT_4X4_50" }))
            using (var blank = new Mat(64, 64, MatType.CV_8UC3, Scalar.All(255)))
                detector.Detect(blank, 0.875);
            return null;
        }
        // Without the library (or GTK under it) nothing can be tracked; the page says so when it opens.
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException or OpenCvSharpException or OpenCVException)
        {
            return e.Message;
        }
    }
}
