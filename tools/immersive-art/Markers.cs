using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// The demo's AR markers: a printable A4 sheet (150 dpi) with two ArUco markers of the 4×4 dictionary,
/// and a short MJPG video of that sheet lying on a table, filmed by a camera that circles slowly above
/// it. The AR page plays the video in place of a webcam. Below the markers the sheet has two labels
/// with QR codes naming stops ("stop:3", "stop:5"); a second video circles over the first label, for
/// the label scanner's page.
/// </summary>
public static class Markers
{
    public const PredefinedDictionaryType DictionaryType = PredefinedDictionaryType.Dict4X4_50;
    public static readonly int[] Ids = { 3, 7 };

    // The sheet: A4 portrait at 150 dpi; markers 60 mm wide, centres given in millimetres from the top-left.
    private const double SheetWidthMm = 210, SheetHeightMm = 297, Dpi = 150;
    private const double MarkerMm = 60;
    private static readonly (double x, double y)[] CentresMm = { (55, 95), (155, 95) };

    // The labels: QR codes 40 mm wide (quiet zone included) naming stops, centres in millimetres.
    public static readonly (string Code, string Caption, double x, double y)[] Labels =
    {
        ("stop:3", "Stop 3 - Great hall", 55, 225),
        ("stop:5", "Stop 5 - Watchtower", 155, 225),
    };
    private const double LabelMm = 40;

    // The video: frame size, rate, length and the camera's focal length in pixels.
    private const int FrameWidth = 640, FrameHeight = 360, Fps = 10, Frames = 40;
    private const double Focal = 560;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        using var sheet = Sheet();
        // The AR video films the markers only; the sheet to print has the labels too.
        WriteVideo(Path.Combine(folder, "markers.avi"), sheet, (SheetWidthMm / 2, SheetHeightMm * 0.32), 470, 25);
        AddLabels(sheet);
        Cv2.ImWrite(Path.Combine(folder, "markers.png"), sheet, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        // Held over the first label, closer and more from above, so one code fills a good part of the picture.
        WriteVideo(Path.Combine(folder, "labels.avi"), sheet, (Labels[0].x, Labels[0].y), 150, 8, turn: 0.15, elevation: 1.3);
        var read = FramesReading(Path.Combine(folder, "labels.avi"), Labels[0].Code);
        Console.WriteLine($"labels.avi: {read} of {Frames} frames read as \"{Labels[0].Code}\"");
        if (read < Frames / 2) throw new InvalidOperationException("the label video's code does not read");
    }

    /// <summary>Frames of a video in which OpenCV's QR reader finds the code: the scan page must be able to read it.</summary>
    private static int FramesReading(string video, string code)
    {
        using var capture = new VideoCapture(video);
        using var detector = new QRCodeDetector();
        using var frame = new Mat();
        var n = 0;
        while (capture.Read(frame) && !frame.Empty())
        {
            if (detector.DetectAndDecode(frame, out _) == code) n++;
        }
        return n;
    }

    /// <summary>The labels below the markers: a QR code each, its text and a caption under it.</summary>
    private static void AddLabels(Mat sheet)
    {
        using var generator = new QRCoder.QRCodeGenerator();
        foreach (var (code, caption, cx, cy) in Labels)
        {
            using var data = generator.CreateQrCode(code, QRCoder.QRCodeGenerator.ECCLevel.M);
            var modules = data.ModuleMatrix; // quiet zone included
            var side = Px(LabelMm);
            var cell = side / (double)modules.Count;
            var x0 = Px(cx) - side / 2;
            var y0 = Px(cy) - side / 2;
            for (var r = 0; r < modules.Count; r++)
                for (var c = 0; c < modules.Count; c++)
                    if (modules[r][c])
                        Cv2.Rectangle(sheet, new Rect(x0 + (int)Math.Round(c * cell), y0 + (int)Math.Round(r * cell),
                            (int)Math.Round((c + 1) * cell) - (int)Math.Round(c * cell), (int)Math.Round((r + 1) * cell) - (int)Math.Round(r * cell)), Scalar.Black, -1);
            Cv2.PutText(sheet, caption, new Point(x0 - 20, y0 + side + 30), HersheyFonts.HersheySimplex, 0.65, Scalar.Black, 2, LineTypes.AntiAlias);
        }
        Cv2.PutText(sheet, "Labels: scan a code to open its stop.", new Point(Px(20), Px(185)), HersheyFonts.HersheySimplex, 0.7, new Scalar(60, 60, 60), 1, LineTypes.AntiAlias);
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

    private static void WriteVideo(string path, Mat sheet, (double x, double y) centreMm, double distance, double sway,
        double turn = 0.35, double elevation = 0.95)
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
            var h = SheetToImage(centreMm, azimuth: turn * Math.Sin(phase), elevation: elevation + 0.12 * Math.Cos(phase), distance: distance + sway * Math.Sin(phase * 2));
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
    private static Mat SheetToImage((double x, double y) centreMm, double azimuth, double elevation, double distance)
    {
        var centre = new Vec3d(centreMm.x, centreMm.y, 0);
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
