using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Cicerone.Components.Ar;

/// <summary>
/// Finds the ArUco markers of the dictionaries in use in a camera picture and works out each one's
/// pose from an assumed pinhole camera (focal length as a share of the picture's width, centred).
/// Not thread-safe: one detector per worker.
/// </summary>
public sealed class MarkerDetector : IDisposable
{
    private readonly Dictionary<string, (Dictionary dict, ArucoDetector detector)> detectors = new(StringComparer.Ordinal);

    /// <summary>The dictionary names a guide may use, and their type.</summary>
    public static readonly IReadOnlyDictionary<string, PredefinedDictionaryType> Names = Enum.GetValues<PredefinedDictionaryType>()
        .ToDictionary(t => "DICT_" + t.ToString().Replace("Dict", "", StringComparison.Ordinal).ToUpperInvariant(), t => t, StringComparer.OrdinalIgnoreCase);

    // Sizes already asked for: a page's markers are checked on the frame loop, and opening a dictionary
    // there costs a few milliseconds; the library's load fills it for every dictionary.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<PredefinedDictionaryType, int> sizes = new();

    /// <summary>How many markers a dictionary holds (ids are 0 to that minus one), or 0 for an unknown name.</summary>
    public static int Size(string dictionary)
    {
        if (!Names.TryGetValue(dictionary, out var type)) return 0;
        if (sizes.TryGetValue(type, out var known)) return known;
        using var dict = CvAruco.GetPredefinedDictionary(type);
        return sizes[type] = dict.BytesList.Rows;
    }

    /// <summary>Opens every dictionary once, so that <see cref="Size"/> answers without the library; off the frame loop.</summary>
    internal static void LearnSizes()
    {
        foreach (var name in Names.Keys) Size(name);
    }

    /// <summary>
    /// Pictures wider than this are searched on a grey copy scaled down to it, and the corners found are
    /// carried back to the whole picture. The scaled search misses markers under about 16 of its pixels
    /// across, which the whole picture still shows, so the whole picture is searched as well every
    /// <see cref="WholeEvery"/>th picture, and every picture while a marker that small is in view.
    /// </summary>
    public const int SearchWidth = 640;

    /// <summary>How often a picture wider than <see cref="SearchWidth"/> is searched whole.</summary>
    public const int WholeEvery = 4;

    // A marker under this many pixels of the scaled search across is searched for whole (it is found
    // reliably from 16).
    private const double SmallSide = 20;

    // One marker side is one unit; corners in ArUco's order: top-left, top-right, bottom-right, bottom-left.
    private static readonly Point3f[] Square = { new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0) };

    // Every buffer is kept from one picture to the next: the grey picture, its smaller copy, and the
    // pose's inputs and outputs.
    private readonly Mat grey = new();
    private readonly Mat small = new();
    private readonly Mat square = Mat.FromArray(Square);
    private readonly Mat cornerPoints = new(4, 1, MatType.CV_32FC2);
    private readonly Mat camera = new(3, 3, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat noDistortion = new(1, 5, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat rotation = new();
    private readonly Mat translation = new();
    private readonly int searchWidth;
    private int scaledInARow = WholeEvery - 1; // the first picture is searched whole
    private bool smallInView;

    /// <param name="searchWidth">Pictures wider than this are searched scaled down to it; 0 searches every picture at its own size.</param>
    public MarkerDetector(IEnumerable<string> dictionaries, int searchWidth = SearchWidth)
    {
        this.searchWidth = searchWidth;
        foreach (var name in dictionaries.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (!Names.TryGetValue(name, out var type)) continue;
            var dict = CvAruco.GetPredefinedDictionary(type);
            // Corners refined to a fraction of a pixel (within a third of a cell, at most 5 pixels): a
            // marker's pose is only as steady as its corners.
            var parameters = new DetectorParameters { CornerRefinementMethod = CornerRefineMethod.Subpix };
            detectors[name] = (dict, new ArucoDetector(dict, parameters, new RefineParameters()));
        }
    }

    /// <summary>The grey copy of the last picture searched (the QR code reader reads it too).</summary>
    public Mat Grey => grey;

    /// <param name="picture">A BGR or grey picture.</param>
    /// <param name="focal">Focal length as a share of the picture's width.</param>
    public List<MarkerSighting> Detect(Mat picture, double focal)
    {
        var found = new List<MarkerSighting>();
        if (picture.Empty()) return found;
        // Made even with no dictionary to search: the QR code reader reads it.
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        if (detectors.Count == 0) return found;
        var searched = grey;
        var scale = 1.0;
        var smallest = double.PositiveInfinity;
        if (searchWidth > 0 && grey.Width > searchWidth && !smallInView && ++scaledInARow < WholeEvery)
        {
            scale = (double)grey.Width / searchWidth;
            Cv2.Resize(grey, small, new Size(searchWidth, Math.Max(1, (int)Math.Round(grey.Height / scale))), 0, 0, InterpolationFlags.Area);
            searched = small;
        }
        var f = focal * grey.Width;
        camera.Set(0, 0, f);
        camera.Set(1, 1, f);
        camera.Set(0, 2, grey.Width / 2.0);
        camera.Set(1, 2, grey.Height / 2.0);
        camera.Set(2, 2, 1.0);
        Span<double> r = stackalloc double[3], t = stackalloc double[3];
        foreach (var (name, (_, detector)) in detectors)
        {
            detector.DetectMarkers(searched, out var corners, out var ids, out _);
            for (var i = 0; i < ids.Length; i++)
            {
                var c = corners[i];
                smallest = Math.Min(smallest, Refine(c, scale));
                for (var k = 0; k < 4; k++) cornerPoints.Set(k, 0, c[k]);
                Cv2.SolvePnP(square, cornerPoints, camera, noDistortion, rotation, translation, false, SolvePnPMethod.IPPE_SQUARE);
                if (rotation.Total() < 3 || translation.Total() < 3) continue;
                for (var k = 0; k < 3; k++) { r[k] = rotation.At<double>(k); t[k] = translation.At<double>(k); }
                if (!(t[2] > 0)) continue;
                var (position, turn) = ArPose.ToEngine(r, t);
                var pixels = new System.Numerics.Vector2[4];
                for (var k = 0; k < 4; k++) pixels[k] = new System.Numerics.Vector2(c[k].X, c[k].Y);
                found.Add(new MarkerSighting(name, ids[i], pixels, position, turn));
            }
        }
        if (scale == 1) scaledInARow = 0;
        smallInView = searchWidth > 0 && smallest < SmallSide * grey.Width / searchWidth;
        return found;
    }

    /// <summary>
    /// Corners found on a scaled copy carried back to the whole picture (pixel centres to pixel centres)
    /// and refined there as the search refines them, within a third of a cell (at most 5 pixels), so a
    /// scaled search and a whole one place a marker alike. Returns the marker's mean side, in pixels of
    /// the whole picture.
    /// </summary>
    private double Refine(Point2f[] c, double scale)
    {
        if (scale != 1)
            for (var k = 0; k < 4; k++) c[k] = new Point2f((float)((c[k].X + 0.5) * scale - 0.5), (float)((c[k].Y + 0.5) * scale - 0.5));
        var side = 0.0;
        for (var k = 0; k < 4; k++) side += c[k].DistanceTo(c[(k + 3) % 4]) / 4;
        if (scale == 1) return side; // the search refined them already
        // A marker is six cells across, its border included. A carried-back corner may lie a pixel of the
        // scaled copy or more off (up to about 3 of the whole picture's at twice the size), so a first pass
        // looks twice the scale around it.
        var half = (int)Math.Clamp(Math.Round(0.3 * side / 6), 1, 5);
        var criteria = new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 30, 0.1);
        var wide = Math.Max(half, (int)Math.Ceiling(2 * scale));
        var better = Cv2.CornerSubPix(grey, c, new Size(wide, wide), new Size(-1, -1), criteria);
        better = Cv2.CornerSubPix(grey, better, new Size(half, half), new Size(-1, -1), criteria);
        for (var k = 0; k < 4; k++)
            if (better[k].DistanceTo(c[k]) <= 2 * scale) c[k] = better[k]; // a corner that wandered off keeps its carried-back place
        return side;
    }

    public void Dispose()
    {
        foreach (var (dict, detector) in detectors.Values)
        {
            detector.Dispose();
            dict.Dispose();
        }
        detectors.Clear();
        foreach (var m in new[] { grey, small, square, cornerPoints, camera, noDistortion, rotation, translation }) m.Dispose();
    }
}
