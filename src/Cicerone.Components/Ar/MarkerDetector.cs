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

    /// <summary>How many markers a dictionary holds (ids are 0 to that minus one), or 0 for an unknown name.</summary>
    public static int Size(string dictionary)
    {
        if (!Names.TryGetValue(dictionary, out var type)) return 0;
        using var dict = CvAruco.GetPredefinedDictionary(type);
        return dict.BytesList.Rows;
    }

    // One marker side is one unit; corners in ArUco's order: top-left, top-right, bottom-right, bottom-left.
    private static readonly Point3f[] Square = { new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0) };
    private static readonly double[] NoDistortion = new double[5];

    // One grey picture, reused for every picture of the camera.
    private readonly Mat grey = new();

    public MarkerDetector(IEnumerable<string> dictionaries)
    {
        foreach (var name in dictionaries.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (!Names.TryGetValue(name, out var type)) continue;
            var dict = CvAruco.GetPredefinedDictionary(type);
            detectors[name] = (dict, new ArucoDetector(dict));
        }
    }

    /// <param name="picture">A BGR or grey picture.</param>
    /// <param name="focal">Focal length as a share of the picture's width.</param>
    public List<MarkerSighting> Detect(Mat picture, double focal)
    {
        var found = new List<MarkerSighting>();
        if (detectors.Count == 0 || picture.Empty()) return found;
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        var f = focal * picture.Width;
        var camera = new double[,] { { f, 0, picture.Width / 2.0 }, { 0, f, picture.Height / 2.0 }, { 0, 0, 1 } };
        foreach (var (name, (_, detector)) in detectors)
        {
            detector.DetectMarkers(grey, out var corners, out var ids, out _);
            for (var i = 0; i < ids.Length; i++)
            {
                double[] r = new double[3], t = new double[3];
                Cv2.SolvePnP(Square, corners[i], camera, NoDistortion, ref r, ref t, false, SolvePnPMethod.IPPE_SQUARE);
                if (r.Length < 3 || t.Length < 3 || !(t[2] > 0)) continue;
                var (position, rotation) = ArPose.ToEngine(r, t);
                var pixels = corners[i].Select(c => new System.Numerics.Vector2(c.X, c.Y)).ToArray();
                found.Add(new MarkerSighting(name, ids[i], pixels, position, rotation));
            }
        }
        return found;
    }

    public void Dispose()
    {
        foreach (var (dict, detector) in detectors.Values)
        {
            detector.Dispose();
            dict.Dispose();
        }
        detectors.Clear();
        grey.Dispose();
    }
}
