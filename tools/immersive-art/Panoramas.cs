/*
 * Renders a fixed set of 360-degree scenes to JPEG files by casting one ray per pixel against
 * simple shapes. Write loops over the view table, turns each pixel into a yaw and pitch in
 * radians, and hands them to Shade, which keeps the colour of the nearest hit and falls back to
 * Sky. Wall, Stone, Roof and Ground colour a hit point from its position alone, using Hash and
 * Noise for variation. Nothing mutable is shared between pixels except the output buffer, where
 * each row writes its own range, so the rows can run in parallel.
 */
using OpenCvSharp;

namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// Equirectangular panoramas (2:1, yaw -180..180 left to right, pitch 90..-90 top to bottom), ray-cast
/// per pixel from a viewer at eye height: sky with sun and clouds, paved or grassy ground, the walls of a
/// square court with a gate and a tower, and far hills. Yaw 0 (the picture's centre) looks north.
/// </summary>
public static class Panoramas
{
    /// <summary>
    /// The 2:1 ratio gives both axes the same step: 360/2048 and 180/1024 are both about 0.176
    /// degrees per pixel.
    /// </summary>
    private const int Width = 2048, Height = 1024;

    /// <summary>
    /// Angles are in degrees and become radians where they are used. NaN switches off the gate or
    /// the tower, because 0 is a real direction (north), while 0 switches off the court and the
    /// south wall.
    /// </summary>
    private sealed record View(
        string Name,
        double Eye,            // eye height above the ground
        double CourtHalf,      // half the side of the walled court around the viewer; 0: none
        double WallHeight,
        double GateYaw,        // direction of the gate in the court wall (degrees)
        bool Paved,
        double TowerYaw,       // direction of a round tower standing outside, NaN: none
        double TowerDistance,
        double SunYaw,
        int Seed,
        double Base = 0,       // height of the court's floor and its walls' foot (a tower top stands high)
        double SouthWall = 0); // distance of a long wall behind the viewer (outside a gate); 0: none

    /// <summary>
    /// Name becomes the file name. Eye counts from the outer ground, not from the court's floor, so
    /// the tower view's 25.7 is its Base of 24 plus 1.7 and must stay above Base.
    /// </summary>
    private static readonly View[] Views =
    {
        new("courtyard", 1.7, 14, 9, 0, true, 90, 30, -40, 1),
        new("gate", 1.7, 0, 9, 180, false, double.NaN, 0, 60, 2, SouthWall: 8),
        new("tower", 25.7, 3.2, 1.2, double.NaN, true, double.NaN, 0, 150, 3, Base: 24),
    };

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var v in Views)
        {
            var pixels = new byte[Width * Height * 3];
            Parallel.For(0, Height, y =>
            {
                for (var x = 0; x < Width; x++)
                {
                    // The half-pixel offset samples pixel centres, so no ray points exactly at a
                    // pole: the top row has a pitch of about 89.9 degrees.
                    var yaw = ((x + 0.5) / Width - 0.5) * 2 * Math.PI;
                    var pitch = (0.5 - (y + 0.5) / Height) * Math.PI;
                    var (r, g, b) = Shade(v, yaw, pitch);
                    var i = (y * Width + x) * 3;
                    // OpenCV expects blue first, so the RGB result is stored in reverse.
                    pixels[i] = ToByte(b); pixels[i + 1] = ToByte(g); pixels[i + 2] = ToByte(r);
                }
            });
            // OpenCV takes rows before columns, hence Height before Width.
            using var mat = Mat.FromPixelData(Height, Width, MatType.CV_8UC3, pixels);
            Cv2.ImWrite(Path.Combine(folder, v.Name + ".jpg"), mat, new ImageEncodingParam(ImwriteFlags.JpegQuality, 82));
        }
    }

    /// <summary>
    /// Clamping comes before the cast because shades may pass 1: 1.02 gives 260, which would wrap
    /// to 4 as a byte but ends as 255.
    /// </summary>
    private static byte ToByte(double c) => (byte)Math.Clamp((int)Math.Round(c * 255), 0, 255);

    /// <summary>
    /// The direction (dx east, dy up, dz north) has length 1, so each t below is a distance from
    /// the eye and hits can be compared directly. Colours are red, green, blue, nominally 0..1.
    /// </summary>
    private static (double, double, double) Shade(View v, double yaw, double pitch)
    {
        var dx = Math.Cos(pitch) * Math.Sin(yaw);
        var dy = Math.Sin(pitch);
        var dz = Math.Cos(pitch) * Math.Cos(yaw);
        var horizontal = Math.Sqrt(dx * dx + dz * dz);

        // Nearest of: court wall, tower, ground; the sky and hills behind.
        var best = double.PositiveInfinity;
        (double, double, double) colour = Sky(v, yaw, pitch, dx, dy, dz);

        // This block sets best without comparing it, so it has to stay ahead of the other shapes.
        if (v.CourtHalf > 0 && horizontal > 1e-9)
        {
            // The larger component decides which side of the square is met first. Looking due
            // north with a half side of 14 gives t = 14; at yaw 45 both components are 0.707 and t
            // is 19.8, the corner.
            var t = v.CourtHalf / Math.Max(Math.Abs(dx), Math.Abs(dz));
            var height = v.Eye + t * dy - v.Base;
            var wx = t * dx; var wz = t * dz;
            var along = Math.Abs(dx) > Math.Abs(dz) ? wz : wx;
            var inGate = !double.IsNaN(v.GateYaw) && IsGate(v, yaw, along, height);
            if (height >= 0 && height <= WallTop(v, along) && !inGate)
            {
                best = t;
                // The side code is 1 east, -1 west, 2 north, -2 south; Wall picks its brightness
                // from it.
                colour = Wall(v, along, height, Math.Abs(dx) > Math.Abs(dz) ? Math.Sign(dx) : Math.Sign(dz) * 2);
            }
            else if (inGate && height >= 0)
            {
                // Through the gate: the outside, kept simple and bright.
                colour = height < 0.01 ? Ground(v, wx, wz, t) : Sky(v, yaw, pitch, dx, dy, dz);
                // Keeping the wall's distance here stops the later shapes from painting over the
                // opening, since ground seen through it lies farther away than the wall plane.
                best = t;
                if (dy < 0) colour = Ground(v, v.Eye / -dy * dx, v.Eye / -dy * dz, v.Eye / -dy);
            }
        }

        // Only rays heading south can meet this plane, and the small margin keeps the division
        // finite. The wall has no ends, so it runs along the whole southern half of the view.
        if (v.SouthWall > 0 && dz < -1e-9)
        {
            var t = v.SouthWall / -dz;
            var height = v.Eye + t * dy;
            var along = t * dx;
            var inGate = IsGate(v, yaw, along, height);
            if (height >= 0 && height <= WallTop(v, along) && !inGate && t < best)
            {
                best = t;
                colour = Wall(v, along, height, -2);
            }
            else if (inGate && height >= 0 && t < best)
            {
                best = t;
                colour = (0.1, 0.09, 0.09); // the dark passage into the court
            }
        }

        if (!double.IsNaN(v.TowerYaw) && horizontal > 1e-9)
        {
            var ty = v.TowerYaw * Math.PI / 180;
            var (cx, cz) = (Math.Sin(ty) * v.TowerDistance, Math.Cos(ty) * v.TowerDistance);
            const double radius = 5;
            // Circle hit in the ground plane.
            var ox = -cx; var oz = -cz;
            var a = dx * dx + dz * dz;
            var bq = 2 * (ox * dx + oz * dz);
            var c = ox * ox + oz * oz - radius * radius;
            var disc = bq * bq - 4 * a * c;
            if (disc >= 0)
            {
                var t = (-bq - Math.Sqrt(disc)) / (2 * a);
                var height = v.Eye + t * dy;
                var top = 22 + Math.Max(0, 5 * (1 - (Math.Sqrt(Math.Pow(t * dx - cx, 2) + Math.Pow(t * dz - cz, 2)) / radius)));
                if (t > 0 && t < best && height >= 0 && height <= 27)
                {
                    var ang = Math.Atan2(t * dx - cx, t * dz - cz);
                    // ang is the direction from the tower's axis to the hit, so the cosine is 1 on
                    // the side facing the sun and -1 opposite. Above 22 the same cylinder is
                    // coloured as roof.
                    colour = height > 22 ? Roof(height) : Stone(ang * 8, height, v.Seed + 7, lit: Math.Cos(ang - (v.SunYaw * Math.PI / 180)));
                    best = t;
                }
            }
        }

        if (dy < 0 && v.Base > 0)
        {
            // The tower's platform under the viewer, inside its parapet.
            var t = (v.Eye - v.Base) / -dy;
            // Past the platform's edge the ray goes on to the ground far below. Looking 45 degrees
            // down from 1.7 above the floor lands 1.7 out, within 3.2, so it hits the platform.
            if (t < best && Math.Max(Math.Abs(t * dx), Math.Abs(t * dz)) <= v.CourtHalf)
            {
                colour = Ground(v, t * dx, t * dz, t);
                best = t;
            }
        }

        if (dy < 0)
        {
            var t = v.Eye / -dy;
            if (t < best)
            {
                colour = Ground(v, t * dx, t * dz, t);
                best = t;
            }
        }
        return colour;
    }

    private static bool IsGate(View v, double yaw, double along, double height)
    {
        // The facing test, about 45 degrees either way, picks one wall; along alone is near 0 in
        // the middle of all four. The opening is 4.4 wide with an arched top, 3.5 high at the
        // sides and 4.82 in the middle (4.84 is 2.2 squared).
        var gy = v.GateYaw * Math.PI / 180;
        var facing = Math.Cos(yaw - gy) > 0.7;
        return facing && Math.Abs(along) < 2.2 && height < 3.5 + Math.Sqrt(Math.Max(0, 4.84 - along * along)) * 0.6;
    }

    private static double WallTop(View v, double along)
    {
        // Merlons: a crenellated top.
        var merlon = ((int)Math.Floor((along + 100) / 1.2)) % 2 == 0;
        return v.WallHeight + (merlon ? 0.8 : 0);
    }

    private static (double, double, double) Wall(View v, double along, double height, int side)
    {
        var lit = side switch { 1 => 0.95, -1 => 0.7, 2 => 0.85, _ => 0.6 };
        var c = Stone(along, height, v.Seed, lit);
        // Arched windows high up.
        var wx = Math.IEEERemainder(along, 6);
        if (height > 5 && height < 7 + Math.Sqrt(Math.Max(0, 0.36 - wx * wx)) && Math.Abs(wx) < 0.6 && v.WallHeight > 6)
            return (0.08, 0.07, 0.07);
        return c;
    }

    private static (double, double, double) Stone(double along, double height, int seed, double lit)
    {
        var course = Math.Floor(height / 0.5);
        // Odd courses shift by 0.6, half a block, so upright joints don't line up. The joint test
        // must use the same shift.
        var block = Math.Floor((along + (course % 2) * 0.6) / 1.2);
        var joint = Frac(height / 0.5) < 0.08 || Frac((along + (course % 2) * 0.6) / 1.2) < 0.05;
        var n = Hash(block, course, seed) * 0.18 + Noise(along * 3, height * 3, seed) * 0.08;
        // lit scales the brightness from 0.1 at -1, the tower's far side, to 1 at 1.
        var k = (joint ? 0.62 : 0.9 + n - 0.1) * (0.55 + 0.45 * lit);
        return (0.80 * k, 0.74 * k, 0.62 * k);
    }

    private static (double, double, double) Roof(double height)
    {
        var band = Frac(height * 2) < 0.15 ? 0.75 : 1;
        return (0.62 * band, 0.22 * band, 0.16 * band);
    }

    private static (double, double, double) Ground(View v, double x, double z, double distance)
    {
        var fade = Math.Clamp(distance / 400, 0, 1);
        (double, double, double) near;
        if (v.Paved)
        {
            // Odd rows shift by half a slab. South of the viewer % 2 yields -1, and Frac makes a
            // shift of -0.5 equal to one of +0.5.
            var joint = Frac(x / 0.6 + (Math.Floor(z / 0.6) % 2) * 0.5) < 0.07 || Frac(z / 0.6) < 0.07;
            var n = Hash(Math.Floor(x / 0.6), Math.Floor(z / 0.6), v.Seed) * 0.2;
            var k = joint ? 0.45 : 0.7 + n;
            near = (0.62 * k, 0.58 * k, 0.52 * k);
        }
        else
        {
            var n = Noise(x * 0.8, z * 0.8, v.Seed) * 0.25 + Noise(x * 6, z * 6, v.Seed + 1) * 0.1;
            // A path from the gate northwards.
            var onPath = Math.Abs(x) < 1.6 + z * 0.01 && z > -v.SouthWall;
            near = onPath ? (0.66 + n * 0.3, 0.58 + n * 0.3, 0.44 + n * 0.3) : (0.30 + n * 0.5, 0.50 + n * 0.5, 0.22 + n * 0.3);
        }
        var haze = (0.70, 0.76, 0.80);
        return Mix(near, haze, fade * 0.8);
    }

    private static (double, double, double) Sky(View v, double yaw, double pitch, double dx, double dy, double dz)
    {
        // Far hills first: a ragged line just above the horizon.
        var hill = 0.035 + 0.03 * Noise(yaw * 3, 0.5, v.Seed + 3) + 0.02 * Noise(yaw * 9, 2.5, v.Seed + 4);
        if (pitch < hill && pitch > -0.02)
        {
            var k = 0.75 + 0.25 * Noise(yaw * 40, pitch * 40, v.Seed);
            return Mix((0.32 * k, 0.42 * k, 0.38 * k), (0.66, 0.74, 0.80), 0.45);
        }
        var up = Math.Clamp(dy, 0, 1);
        var sky = Mix((0.78, 0.86, 0.93), (0.25, 0.48, 0.82), Math.Pow(up, 0.6));
        var sy = v.SunYaw * Math.PI / 180;
        // The sun stands 0.5 radians up, about 29 degrees. A dot above 0.9993 means within about 2
        // degrees of it, which forms the disc; the 60th power below fades the glow to about 0.24
        // at 10 degrees.
        var sun = (Math.Cos(0.5) * Math.Sin(sy), Math.Sin(0.5), Math.Cos(0.5) * Math.Cos(sy));
        var dot = dx * sun.Item1 + dy * sun.Item2 + dz * sun.Item3;
        if (dot > 0.9993) return (1, 0.98, 0.9);
        sky = Mix(sky, (1, 0.95, 0.85), Math.Pow(Math.Max(0, dot), 60) * 0.6);
        if (dy > 0.02)
        {
            // Clouds on a plane high above.
            var t = 1 / dy;
            // Scaling by 1/dy puts the ray on a plane one unit up, so clouds shrink towards the
            // horizon. The dy * 6 factor fades them out there, where the pattern gets too fine.
            var cloud = Noise(dx * t * 0.9, dz * t * 0.9, v.Seed + 5) * 0.7 + Noise(dx * t * 2.6, dz * t * 2.6, v.Seed + 6) * 0.3;
            var cover = Math.Clamp((cloud - 0.55) * 3, 0, 1) * Math.Clamp(dy * 6, 0, 1);
            sky = Mix(sky, (0.97, 0.97, 0.98), cover * 0.85);
        }
        return sky;
    }

    private static (double, double, double) Mix((double, double, double) a, (double, double, double) b, double t) =>
        (a.Item1 + (b.Item1 - a.Item1) * t, a.Item2 + (b.Item2 - a.Item2) * t, a.Item3 + (b.Item3 - a.Item3) * t);

    /// <summary>
    /// Unlike %, this stays in 0..1 for negative input: -0.25 gives 0.75, so patterns run on
    /// unbroken across zero.
    /// </summary>
    private static double Frac(double x) => x - Math.Floor(x);

    private static double Hash(double x, double y, int seed)
    {
        // The casts truncate towards zero, so callers pass floored values; otherwise -0.5 and 0.5
        // would share a cell. The result depends only on its arguments, which keeps renders
        // repeatable.
        var h = (long)x * 374761393L + (long)y * 668265263L + seed * 982451653L;
        h = (h ^ (h >> 13)) * 1274126177L;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535.0;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    private static double Noise(double x, double y, int seed)
    {
        var x0 = Math.Floor(x); var y0 = Math.Floor(y);
        var fx = x - x0; var fy = y - y0;
        // Smoothing the fractions makes the slope zero at grid lines, which hides the cell edges.
        // The last line then blends the four corners.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var a = Hash(x0, y0, seed); var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed); var d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
