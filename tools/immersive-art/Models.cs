/*
 * Generates an amphora, a tower and a map pin as OBJ and MTL files, and paints textures for the
 * first two. Write pairs each profile with WriteLathe, which turns it into a grid of vertices and
 * faces, and then calls the painter for that model. Mesh and picture meet only through the texture
 * file name and the v coordinate, which is the distance along the profile divided by its total
 * length. Moving a profile point therefore shifts where painted bands land on the model. Profiles
 * must run from bottom to top, since both normals and face winding depend on that direction.
 */
using System.Globalization;
using OpenCvSharp;

namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// Turned (lathe) models: a profile of (radius, height) points swept around the vertical axis, written
/// as OBJ with normals and texture coordinates, a material file and a painted texture. The models stand
/// centred on the origin, y up, about 160 units tall.
/// </summary>
public static class Models
{
    private const int Segments = 64;
    private const int PinSegments = 16;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // WriteLathe only records the texture's name in the material; the painter below creates
        // the picture, so both must use the same file name.
        WriteLathe(folder, "amphora", AmphoraProfile(), "amphora.png");
        PaintAmphora(Path.Combine(folder, "amphora.png"));
        WriteLathe(folder, "tower", TowerProfile(), "tower.png");
        PaintTower(Path.Combine(folder, "tower.png"));
        // The pin has no picture: with a null texture its look comes from the kd colour alone.
        WriteLathe(folder, "pin", PinProfile(), null, kd: (0.95, 0.55, 0.1), segments: PinSegments);
    }

    /// <summary>
    /// Starts and ends at radius 0, which closes the foot and the mouth. The last points go down
    /// again, from height 73 to 62, to form a hollow inside the lip.
    /// </summary>
    private static (double r, double y)[] AmphoraProfile() => new (double, double)[]
    {
        (0, -80), (15, -80), (17, -77), (11, -72), (9, -66), (20, -60), (34, -48), (45, -32), (50, -15),
        (49, 2), (44, 18), (34, 32), (22, 42), (14, 48), (12, 56), (13, 63), (19, 67), (19, 71), (15, 73), (11, 70), (0, 62),
    };

    private static (double r, double y)[] TowerProfile() => new (double, double)[]
    {
        (0, -86), (44, -86), (42, -60), (40, 30), (40, 34), (47, 38), (47, 50), (44, 50), (44, 52), (0, 90),
    };

    private static (double r, double y)[] PinProfile()
    {
        // A ball on a cone whose tip is at the origin: the pin points at its place.
        var pts = new List<(double, double)> { (0, 0) };
        // Half a circle of radius 1 around height 2.2, from -90 to 90 degrees in steps of 15, so
        // the pin's top is at 3.2.
        for (var i = 0; i <= 12; i++)
        {
            var a = -Math.PI / 2 + Math.PI * i / 12;
            var r = Math.Cos(a) * 1.0;
            var y = 2.2 + Math.Sin(a) * 1.0;
            // The circle's lowest point would be (0, 1.2), back on the axis; this point replaces
            // it, so the cone widens from the tip to radius 0.45 instead of closing again.
            if (i == 0) { pts.Add((0.45, 1.45)); continue; }
            pts.Add((r, y));
        }
        return pts.ToArray();
    }

    /// <summary>
    /// Writes name.obj and name.mtl. The profile needs at least two distinct points: an empty one
    /// fails at length[^1], and a total length of 0 would turn the v coordinates into NaN.
    /// </summary>
    private static void WriteLathe(string folder, string name, (double r, double y)[] profile, string? texture, (double, double, double)? kd = null, int segments = Segments)
    {
        // OBJ and MTL need a decimal point, which the machine's own culture might replace with a
        // comma.
        var inv = CultureInfo.InvariantCulture;
        var obj = new System.Text.StringBuilder();
        obj.Append("# ").Append(name).Append(": turned model made by tools/immersive-art\n");
        obj.Append("mtllib ").Append(name).Append(".mtl\no ").Append(name).Append('\n');

        // Texture v follows the length along the profile, so bands keep their width on steep parts.
        var length = new double[profile.Length];
        for (var i = 1; i < profile.Length; i++)
            length[i] = length[i - 1] + Math.Sqrt(Math.Pow(profile[i].r - profile[i - 1].r, 2) + Math.Pow(profile[i].y - profile[i - 1].y, 2));
        var total = length[^1];

        // Each profile point yields segments + 1 vertices. The last repeats the position of the
        // first but has u = 1 instead of 0; without it the final strip would squeeze the whole
        // picture backwards into one segment.
        for (var i = 0; i < profile.Length; i++)
            for (var j = 0; j <= segments; j++)
            {
                var a = 2 * Math.PI * j / segments;
                // u = 0 faces +z and u = 0.25 faces +x, so the tower's door, painted at u = 0.5,
                // faces -z.
                obj.AppendFormat(inv, "v {0:0.###} {1:0.###} {2:0.###}\n", profile[i].r * Math.Sin(a), profile[i].y, profile[i].r * Math.Cos(a));
                obj.AppendFormat(inv, "vt {0:0.#####} {1:0.#####}\n", (double)j / segments, length[i] / total);
                var (nr, ny) = ProfileNormal(profile, i);
                obj.AppendFormat(inv, "vn {0:0.####} {1:0.####} {2:0.####}\n", nr * Math.Sin(a), ny, nr * Math.Cos(a));
            }

        obj.Append("usemtl ").Append(name).Append("\ns 1\n");
        // v, vt and vn are written together per vertex, so one number indexes all three, and OBJ
        // counts from 1. With 64 segments a row holds 65: for i = 1, j = 0 the corners are a = 66,
        // b = 67, c = 132, d = 131.
        var row = segments + 1;
        for (var i = 0; i + 1 < profile.Length; i++)
            for (var j = 0; j < segments; j++)
            {
                int a = i * row + j + 1, b = a + 1, c = a + row + 1, d = a + row;
                // Counter-clockwise seen from outside: around first, then up.
                if (profile[i].r > 0 || profile[i + 1].r > 0)
                {
                    // Where one row lies on the axis, one of these two triangles has no area but
                    // is still written; a quad is skipped only when both its rows have radius 0.
                    Face(obj, a, b, c);
                    Face(obj, a, c, d);
                }
            }
        File.WriteAllText(Path.Combine(folder, name + ".obj"), obj.ToString());

        var mtl = new System.Text.StringBuilder();
        // White is the default, so that a texture multiplied by Kd keeps its own colours.
        var (r, g, bl) = kd ?? (1, 1, 1);
        mtl.Append("newmtl ").Append(name).Append('\n');
        mtl.AppendFormat(inv, "Kd {0} {1} {2}\nKa 0 0 0\nKs 0.1 0.1 0.1\nNs 10\n", r, g, bl);
        if (texture != null) mtl.Append("map_Kd ").Append(texture).Append('\n');
        File.WriteAllText(Path.Combine(folder, name + ".mtl"), mtl.ToString());
    }

    private static void Face(System.Text.StringBuilder obj, int a, int b, int c) =>
        obj.Append("f ").Append(a).Append('/').Append(a).Append('/').Append(a).Append(' ')
           .Append(b).Append('/').Append(b).Append('/').Append(b).Append(' ')
           .Append(c).Append('/').Append(c).Append('/').Append(c).Append('\n');

    /// <summary>The outward normal of the profile at a point, as (radial, vertical), from its neighbours.</summary>
    private static (double r, double y) ProfileNormal((double r, double y)[] p, int i)
    {
        // The clamped indices make the end points use their single neighbour: the amphora's first
        // point has dr = 15 and dy = 0, giving (0, -1), straight down.
        var prev = p[Math.Max(0, i - 1)];
        var next = p[Math.Min(p.Length - 1, i + 1)];
        var dr = next.r - prev.r;
        var dy = next.y - prev.y;
        var len = Math.Sqrt(dr * dr + dy * dy);
        // Coinciding neighbours give no direction; pointing outwards avoids dividing by zero.
        if (len < 1e-9) return (1, 0);
        // The upward tangent turned a quarter towards the outside. At the tower's (44, -86), dr =
        // 42 and dy = 26 give about (0.53, -0.85), so the edge is shaded as rounded.
        return (dy / len, -dr / len);
    }

    // ---- textures: u around, v along the profile from the foot (bottom of the picture) up ----

    private static void PaintAmphora(string path)
    {
        const int w = 1024, h = 512;
        using var img = new Mat(h, w, MatType.CV_8UC3, new Scalar(52, 104, 184)); // terracotta (BGR)
        var black = new Scalar(22, 20, 24);
        var cream = new Scalar(170, 215, 235);
        // v grows upwards but image rows grow downwards: v = 1 is row 0, and v = 0.80 is row 102.
        int Row(double v) => (int)Math.Round((1 - v) * h);
        // Foot and neck black, thin bands between.
        Cv2.Rectangle(img, new Point(0, Row(0.08)), new Point(w, h), black, -1);
        Cv2.Rectangle(img, new Point(0, Row(1)), new Point(w, Row(0.80)), black, -1);
        foreach (var v in new[] { 0.16, 0.19, 0.70, 0.73 })
            Cv2.Rectangle(img, new Point(0, Row(v)), new Point(w, Row(v) + 5), black, -1);
        // A meander on the shoulder.
        for (var x = 0; x < w; x += 32)
        {
            // The 32-pixel step divides the width of 1024 exactly, so the pattern continues evenly
            // across the seam.
            var y0 = Row(0.77);
            Cv2.Polylines(img, new[] { new[] { new Point(x, y0 + 18), new Point(x, y0), new Point(x + 24, y0), new Point(x + 24, y0 + 12), new Point(x + 10, y0 + 12), new Point(x + 10, y0 + 6) } }, false, black, 3);
        }
        // Two black-figure panels on opposite sides, each with a different scene, so a turn shows.
        Panel(img, 0.25, Row(0.66), Row(0.24), black, cream, horse: true);
        Panel(img, 0.75, Row(0.66), Row(0.24), black, cream, horse: false);
        // Rays around the foot.
        for (var x = 0; x < w; x += 24)
            Cv2.FillPoly(img, new[] { new[] { new Point(x, Row(0.2)), new Point(x + 12, Row(0.1)), new Point(x + 24, Row(0.2)) } }, black);
        Cv2.ImWrite(path, img);
    }

    /// <summary>
    /// top and bottom are image rows, with top the smaller. The figures use fixed pixel offsets
    /// from the panel's middle, so only the frame follows a change of size. The horse reaches 112
    /// pixels to the right, within the 146 that a 1024-pixel width gives.
    /// </summary>
    private static void Panel(Mat img, double centre, int top, int bottom, Scalar black, Scalar cream, bool horse)
    {
        var cx = (int)(centre * img.Width);
        var half = img.Width / 7;
        Cv2.Rectangle(img, new Point(cx - half, top), new Point(cx + half, bottom), black, 4);
        var mid = (top + bottom) / 2;
        if (horse)
        {
            // A horse: body, neck, head, four legs, tail.
            Cv2.Ellipse(img, new Point(cx, mid), new Size(60, 26), 0, 0, 360, black, -1);
            Cv2.FillPoly(img, new[] { new[] { new Point(cx + 40, mid - 10), new Point(cx + 70, mid - 60), new Point(cx + 95, mid - 55), new Point(cx + 60, mid + 5) } }, black);
            Cv2.Ellipse(img, new Point(cx + 92, mid - 62), new Size(20, 10), 20, 0, 360, black, -1);
            foreach (var lx in new[] { -45, -30, 30, 45 })
                Cv2.Line(img, new Point(cx + lx, mid + 15), new Point(cx + lx + (lx < 0 ? -6 : 6), mid + 70), black, 7);
            Cv2.Line(img, new Point(cx - 58, mid - 5), new Point(cx - 85, mid + 40), black, 6);
            Cv2.Circle(img, new Point(cx + 95, mid - 64), 3, cream, -1);
        }
        else
        {
            // An owl with a sprig: the other side reads differently at a glance.
            Cv2.Ellipse(img, new Point(cx, mid + 10), new Size(38, 52), 0, 0, 360, black, -1);
            Cv2.Circle(img, new Point(cx, mid - 45), 30, black, -1);
            // Order matters from here: cream eyes over the black head, then black pupils over the
            // cream.
            Cv2.Circle(img, new Point(cx - 12, mid - 48), 9, cream, -1);
            Cv2.Circle(img, new Point(cx + 12, mid - 48), 9, cream, -1);
            Cv2.Circle(img, new Point(cx - 12, mid - 48), 4, black, -1);
            Cv2.Circle(img, new Point(cx + 12, mid - 48), 4, black, -1);
            Cv2.Line(img, new Point(cx + 45, mid + 60), new Point(cx + 90, mid - 40), black, 4);
            for (var k = 0; k < 5; k++)
                Cv2.Ellipse(img, new Point(cx + 52 + k * 8, mid + 40 - k * 20), new Size(12, 5), -40, 0, 360, black, -1);
        }
    }

    private static void PaintTower(string path)
    {
        const int w = 1024, h = 512;
        using var img = new Mat(h, w, MatType.CV_8UC3, new Scalar(150, 170, 182)); // pale stone
        var mortar = new Scalar(110, 125, 135);
        var dark = new Scalar(35, 30, 30);
        // The fixed seed makes the shades repeatable; an extra draw from rng would change the
        // blocks after it.
        var rng = new Random(11);
        int Row(double v) => (int)Math.Round((1 - v) * h);
        // 0.70 lies just above the profile point (47, 38), which is 172.2 of 247.3 units along, so
        // the roof colour starts at the foot of the projecting rim.
        var roofRow = Row(0.70);
        // Courses of stone blocks, staggered, each a little different.
        for (int y = roofRow, course = 0; y < h; y += 22, course++)
            for (var x = (course % 2) * 24 - 24; x < w; x += 48)
            {
                // The upper bound is exclusive, so shade runs from -18 to 17; adding it to all
                // three channels changes brightness with little shift in hue.
                var shade = rng.Next(-18, 18);
                Cv2.Rectangle(img, new Point(x + 2, y + 2), new Point(x + 46, y + 20), new Scalar(150 + shade, 170 + shade, 182 + shade), -1);
                Cv2.Rectangle(img, new Point(x, y), new Point(x + 48, y + 22), mortar, 1);
            }
        // Arrow slits and a door on one side.
        foreach (var u in new[] { 0.1, 0.35, 0.6, 0.85 })
        {
            var x = (int)(u * w);
            Cv2.Rectangle(img, new Point(x - 6, Row(0.55)), new Point(x + 6, Row(0.45)), dark, -1);
        }
        // With y downwards, 180 to 360 degrees is the upper half: the arch over the door's
        // rectangle.
        Cv2.Ellipse(img, new Point((int)(0.5 * w), Row(0.2)), new Size(40, 40), 0, 180, 360, dark, -1);
        Cv2.Rectangle(img, new Point((int)(0.5 * w) - 40, Row(0.2)), new Point((int)(0.5 * w) + 40, Row(0.04)), dark, -1);
        // Red tiled roof.
        Cv2.Rectangle(img, new Point(0, 0), new Point(w, roofRow), new Scalar(40, 60, 160), -1);
        for (var y = 8; y < roofRow; y += 16)
            Cv2.Line(img, new Point(0, y), new Point(w, y), new Scalar(30, 40, 120), 2);
        Cv2.ImWrite(path, img);
    }
}
