/*
 * Draws four glyphs with OpenCV and writes each as a PNG into the given folder. Write supplies one
 * drawing callback per icon, while Save owns the canvas: it makes a fresh transparent four-channel
 * image, lets the callback paint on it and encodes it before disposal. Phone is the outline shared
 * by both gyro icons. Coordinates are plain pixels with y downwards, so they do not follow a
 * change of Size.
 */
using OpenCvSharp;

namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// The immersive pages' icons, as the other icons of the guide: 128×128 white glyphs on transparent
/// (the program tints them): Reset (a circular arrow), GyroOn and GyroOff (a phone with and without
/// turning arrows), ar (a marker square in a camera frame).
/// </summary>
public static class Icons
{
    private const int Size = 128;
    private static readonly Scalar White = new(255, 255, 255, 255);

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(folder, "Reset", img =>
        {
            // Angles grow clockwise because y points down: -60 to 230 covers 290 degrees and
            // leaves a gap at the top, with the arrowhead on the -60 end, near (83, 33).
            Cv2.Ellipse(img, new Point(64, 66), new Size(38, 38), 0, -60, 230, White, 12, LineTypes.AntiAlias);
            Cv2.FillPoly(img, new[] { new[] { new Point(78, 8), new Point(104, 38), new Point(70, 44) } }, White, LineTypes.AntiAlias);
        });
        Save(folder, "GyroOn", img =>
        {
            Phone(img);
            Cv2.Ellipse(img, new Point(64, 64), new Size(56, 30), 0, 200, 340, White, 7, LineTypes.AntiAlias);
            Cv2.FillPoly(img, new[] { new[] { new Point(116, 48), new Point(124, 72), new Point(102, 66) } }, White, LineTypes.AntiAlias);
        });
        Save(folder, "GyroOff", img =>
        {
            Phone(img);
            Cv2.Line(img, new Point(18, 18), new Point(110, 110), White, 10, LineTypes.AntiAlias);
        });
        Save(folder, "ar", img =>
        {
            // dx and dy point inwards from each corner: (116, 12, -1, 1) draws to (88, 12) and to
            // (116, 40).
            foreach (var (x, y, dx, dy) in new[] { (12, 12, 1, 1), (116, 12, -1, 1), (12, 116, 1, -1), (116, 116, -1, -1) })
            {
                Cv2.Line(img, new Point(x, y), new Point(x + dx * 28, y), White, 9, LineTypes.AntiAlias);
                Cv2.Line(img, new Point(x, y), new Point(x, y + dy * 28), White, 9, LineTypes.AntiAlias);
            }
            Cv2.Rectangle(img, new Point(38, 38), new Point(90, 90), White, -1);
            // Drawing overwrites pixels instead of blending, so a fill with alpha 0 cuts a hole;
            // it must follow the white square.
            Cv2.Rectangle(img, new Point(50, 50), new Point(64, 64), new Scalar(0, 0, 0, 0), -1);
            Cv2.Rectangle(img, new Point(68, 70), new Point(80, 80), new Scalar(0, 0, 0, 0), -1);
        });
    }

    private static void Phone(Mat img)
    {
        Cv2.Rectangle(img, new Point(44, 20), new Point(84, 108), White, 7, LineTypes.AntiAlias);
        Cv2.Circle(img, new Point(64, 96), 4, White, -1, LineTypes.AntiAlias);
    }

    private static void Save(string folder, string name, Action<Mat> draw)
    {
        using var img = new Mat(Size, Size, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        draw(img);
        Cv2.ImWrite(Path.Combine(folder, name + ".png"), img, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
    }
}
