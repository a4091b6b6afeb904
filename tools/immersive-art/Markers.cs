using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// The demo's AR markers: a printable A4 sheet (150 dpi) with two ArUco markers of the 4×4 dictionary,
/// and a short MJPG video of that sheet lying on a table, filmed by a camera that circles slowly above
/// it. The AR page plays the video in place of a webcam.
/// </summary>
public static class Markers
{
    public const PredefinedDictionaryType DictionaryType = PredefinedDictionaryType.Dict4X4_50;
    public static readonly int[] Ids = { 3, 7 };

    // The sheet: A4 portrait at 150 dpi; markers 60 mm wide, centres given in millimetres from the top-left.
    private const double SheetWidthMm = 210, SheetHeightMm = 297, Dpi = 150;
    private const double MarkerMm = 60;
    private static readonly (double x, double y)[] CentresMm = { (55, 95), (155, 95) };

    // The video: frame size, rate, length and the camera's focal length in pixels.
    private const int FrameWidth = 640, FrameHeight = 360, Fps = 10, Frames = 40;
    private const double Focal = 560;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        using var sheet = Sheet();
        Cv2.ImWrite(Path.Combine(folder, "markers.png"), sheet, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        WriteVideo(Path.Combine(folder, "markers.avi"), sheet);
    }

    private static int Px(double mm) => (int)Math.Round(mm / 25.4 * Dpi);

    private static Mat Sheet()
    {
        var sheet = new Mat(Px(SheetHeightMm), Px(SheetWidthMm), MatType.CV_8UC3, Scalar.White);
        using var dict = CvAruco.GetPredefinedDictionary(DictionaryType);
        for (var i = 0; i < Ids.Length; i++)
        {
            var side = Px(MarkerMm);
            using var marker = new Mat();
            dict.GenerateImageMarker(Ids[i], side, marker, 1);
            using var colour = new Mat();
            Cv2.CvtColor(marker, colour, ColorConversionCodes.GRAY2BGR);
            var x = Px(CentresMm[i].x) - side / 2;
            var y = Px(CentresMm[i].y) - side / 2;
            colour.CopyTo(new Mat(sheet, new Rect(x, y, side, side)));
            Cv2.PutText(sheet, $"DICT_4X4_50  id {Ids[i]}", new Point(x, y + side + 34), HersheyFonts.HersheySimplex, 0.75, Scalar.Black, 2, LineTypes.AntiAlias);
        }
        Cv2.PutText(sheet, "Fortress of Varda - AR markers", new Point(Px(20), Px(30)), HersheyFonts.HersheySimplex, 1.1, Scalar.Black, 2, LineTypes.AntiAlias);
        Cv2.PutText(sheet, "Print at 100%: each marker is 60 mm wide.", new Point(Px(20), Px(170)), HersheyFonts.HersheySimplex, 0.7, new Scalar(60, 60, 60), 1, LineTypes.AntiAlias);
        return sheet;
    }

    private static void WriteVideo(string path, Mat sheet)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, Fps, new Size(FrameWidth, FrameHeight));
        if (!writer.IsOpened()) throw new InvalidOperationException("the MJPG writer did not open");
        writer.Set(VideoWriterProperties.Quality, 40);
        using var table = Table();
        using var frame = new Mat();
        for (var f = 0; f < Frames; f++)
        {
            var phase = f / (double)Frames * 2 * Math.PI;
            table.CopyTo(frame);
            var h = SheetToImage(azimuth: 0.35 * Math.Sin(phase), elevation: 0.95 + 0.12 * Math.Cos(phase), distance: 470 + 25 * Math.Sin(phase * 2));
            Cv2.WarpPerspective(sheet, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            writer.Write(frame);
        }
    }

    /// <summary>A wooden table top, the same on every frame.</summary>
    private static Mat Table()
    {
        var table = new Mat(FrameHeight, FrameWidth, MatType.CV_8UC3);
        var rng = new Random(5);
        var grain = new double[FrameHeight];
        for (var y = 0; y < FrameHeight; y++) grain[y] = rng.NextDouble();
                for (var y = 0; y < FrameHeight; y++)
            for (var x = 0; x < FrameWidth; x++)
            {
                var k = 0.8 + 0.15 * Math.Sin(x * 0.02 + grain[y] * 0.6 + Math.Sin(y * 0.05) * 2) + 0.05 * grain[(y + x / 40) % FrameHeight];
                table.Set(y, x, new Vec3b((byte)(40 * k), (byte)(85 * k), (byte)(130 * k)));
            }
        return table;
    }

    /// <summary>
    /// The homography from sheet pixels to video pixels for a pinhole camera circling the sheet's centre:
    /// the sheet lies in the plane z = 0 (x right, y down the page), the camera above it looks at the centre.
    /// </summary>
    private static Mat SheetToImage(double azimuth, double elevation, double distance)
    {
        var centre = new Vec3d(SheetWidthMm / 2, SheetHeightMm * 0.32, 0);
        var c = new Vec3d(
            centre.Item0 + distance * Math.Sin(azimuth) * Math.Cos(elevation),
            centre.Item1 + distance * Math.Cos(azimuth) * Math.Cos(elevation),
            -distance * Math.Sin(elevation));
        var fwd = Normalize(Sub(centre, c));
        var right = Normalize(Cross(new Vec3d(0, 0, 1), fwd));
        var down = Cross(fwd, right);
        double[,] r = { { right.Item0, right.Item1, right.Item2 }, { down.Item0, down.Item1, down.Item2 }, { fwd.Item0, fwd.Item1, fwd.Item2 } };
        var t = new double[3];
        for (var i = 0; i < 3; i++) t[i] = -(r[i, 0] * c.Item0 + r[i, 1] * c.Item1 + r[i, 2] * c.Item2);

        // H = K · [r1 r2 t] · S, with S taking sheet pixels to millimetres.
        double sx = SheetWidthMm / sheet(Px(SheetWidthMm)), sy = SheetHeightMm / sheet(Px(SheetHeightMm));
        static double sheet(int px) => px;
        double[,] k = { { Focal, 0, FrameWidth / 2.0 }, { 0, Focal, FrameHeight / 2.0 }, { 0, 0, 1 } };
        double[,] m = { { r[0, 0] * sx, r[0, 1] * sy, t[0] }, { r[1, 0] * sx, r[1, 1] * sy, t[1] }, { r[2, 0] * sx, r[2, 1] * sy, t[2] } };
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                double v = 0;
                for (var q = 0; q < 3; q++) v += k[i, q] * m[q, j];
                h.Set(i, j, v);
            }
        return h;
    }

    private static Vec3d Sub(Vec3d a, Vec3d b) => new(a.Item0 - b.Item0, a.Item1 - b.Item1, a.Item2 - b.Item2);
    private static Vec3d Cross(Vec3d a, Vec3d b) => new(a.Item1 * b.Item2 - a.Item2 * b.Item1, a.Item2 * b.Item0 - a.Item0 * b.Item2, a.Item0 * b.Item1 - a.Item1 * b.Item0);
    private static Vec3d Normalize(Vec3d a)
    {
        var l = Math.Sqrt(a.Item0 * a.Item0 + a.Item1 * a.Item1 + a.Item2 * a.Item2);
        return new Vec3d(a.Item0 / l, a.Item1 / l, a.Item2 / l);
    }
}
