// Draws the demo guide's map tiles: the fictional Fortress of Varda in two looks, "satellite" and
// "terrain", for zoom levels 14 to 19 over the site, into MBTiles files of the guide's map folder.
// The footpaths come from the guide's own footpaths.geojson, so the drawn walks are the routed ones.
// Run from the repository root:  dotnet run --project tools/map-tiles [-- GUIDE_FOLDER]
using System.Text.Json;
using Microsoft.Data.Sqlite;
using StbImageWriteSharp;

var guide = args.Length > 0 ? args[0] : "guides/demo";
var mapFolder = Path.Combine(guide, "map");
// Read once and shared by both looks, so the two maps show the same walks.
var paths = Site.ReadPaths(Path.Combine(mapFolder, "footpaths.geojson"));
// Paint compares the name with "satellite" only; another name added here would be drawn as terrain
// under its own file name.
foreach (var look in new[] { "satellite", "terrain" })
{
    var file = Path.Combine(mapFolder, look + ".mbtiles");
    var count = Tiles.Write(file, look, paths);
    Console.WriteLine($"{file}: {count} tiles, {new FileInfo(file).Length / 1024} KiB");
}

/// <summary>
/// Holds the site's geometry on a flat plane, x metres east and y metres north of the keep. Metres
/// and Degrees are exact opposites of each other; both use one scale for the whole map, which suits
/// an area this small.
/// </summary>
static class Site
{
    // The keep; every shape below is in metres east and north of it.
    public const double Lon0 = 19.3050, Lat0 = 44.1120;
    public static readonly double MetresPerLat = 111132.0;
    /// <summary>
    /// A degree of longitude shrinks with the cosine of the latitude, to about 79,900 m here. It is
    /// fixed at Lat0, so it doesn't vary over the map.
    /// </summary>
    public static readonly double MetresPerLon = 111320.0 * Math.Cos(Lat0 * Math.PI / 180);

    // The part of the world zoom levels 18 and 19 cover; the coarser levels cover the country around.
    public const double West = -260, East = 260, South = -230, North = 170;
    /// <summary>
    /// Half the side of the square, centred on the keep, that zoom levels 14 to 17 cover.
    /// </summary>
    public const double Around = 700;

    public static (double x, double y) Metres(double lon, double lat) => ((lon - Lon0) * MetresPerLon, (lat - Lat0) * MetresPerLat);
    public static (double lon, double lat) Degrees(double x, double y) => (Lon0 + x / MetresPerLon, Lat0 + y / MetresPerLat);

    /// <summary>
    /// Corners are listed in order around the shape, and the last joins the first. Fortress also
    /// sets a round tower on each corner, so adding a point adds a tower.
    /// </summary>
    public static readonly (double x, double y)[] Walls = { (-115, -100), (115, -100), (130, 5), (70, 100), (-75, 112), (-130, 15) };
    public static readonly (double x, double y)[] Garden = { (-205, -75), (-135, -70), (-132, 12), (-200, 18) };
    /// <summary>
    /// Each entry has a centre, full side lengths and an anticlockwise angle in radians (0.2 is
    /// about 11 degrees). Later entries paint over earlier ones where they overlap.
    /// </summary>
    public static readonly (double cx, double cy, double w, double h, double angle)[] Buildings =
    {
        (0, 0, 26, 26, 0),          // the keep
        (-35, 32, 40, 20, 0.1),     // great hall
        (45, 50, 16, 30, -0.05),    // chapel
        (70, -28, 30, 15, 0),       // library
        (142, 102, 36, 22, 0.2),    // town museum
        (175, -45, 14, 10, 0.3), (192, -62, 12, 12, 0.3), (170, -80, 16, 9, 0.25), (205, -30, 12, 10, 0.35),
        (215, -75, 14, 10, 0.3), (160, -20, 10, 12, 0.2), (228, -50, 10, 14, 0.3),
        (-95, -178, 8, 30, 0),      // the pier
    };
    public static readonly (double x, double y, double r)[] Round = { (-85, 78, 12) };

    /// <summary>
    /// The centre line swings at most 17 m either side of y = -190. The half width is measured
    /// north to south, not square to the bank.
    /// </summary>
    public static double RiverY(double x) => -190 + 12 * Math.Sin(x / 60) + 5 * Math.Sin(x / 23);
    public const double RiverHalfWidth = 28;

    /// <summary>
    /// Expects every feature to be a line whose coordinates are [longitude, latitude] pairs; a
    /// missing property or a bare point throws and ends the run.
    /// </summary>
    public static List<(double x, double y)[]> ReadPaths(string geojson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(geojson));
        var lines = new List<(double, double)[]>();
        foreach (var f in doc.RootElement.GetProperty("features").EnumerateArray())
        {
            var coords = f.GetProperty("geometry").GetProperty("coordinates");
            // ToArray has to run here: the elements belong to doc, and a lazy query read after its
            // disposal would throw.
            lines.Add(coords.EnumerateArray().Select(c => Metres(c[0].GetDouble(), c[1].GetDouble())).ToArray());
        }
        return lines;
    }
}

static class Tiles
{
    private const int Size = 256;

    /// <summary>
    /// Builds one MBTiles file from nothing and returns the number of tiles written. Metadata and
    /// tiles go in under one transaction, and the file is compacted at the end.
    /// </summary>
    public static int Write(string file, string look, List<(double x, double y)[]> paths)
    {
        // The CREATE TABLE statements below would fail on a file that already has these tables.
        if (File.Exists(file)) File.Delete(file);
        // Without pooling, disposing the connection really closes the file, so the caller can read
        // its size and a later run can delete it.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        db.Open();
        // Both settings must come before the tables and the transaction: the page size takes
        // effect on an empty database, and the journal mode can't change inside a transaction.
        // With no journal SQLite can't roll back, so a run that stops midway leaves a file to be
        // replaced.
        Exec(db, "PRAGMA page_size = 4096; PRAGMA journal_mode = OFF;");
        Exec(db, "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB); CREATE UNIQUE INDEX tile_index ON tiles (zoom_level, tile_column, tile_row);");
        var (w, s) = Site.Degrees(Site.West, Site.South);
        var (e, n) = Site.Degrees(Site.East, Site.North);
        var meta = new Dictionary<string, string>
        {
            ["name"] = "Fortress of Varda (" + look + ")", ["format"] = "jpg", ["minzoom"] = "14", ["maxzoom"] = "19",
            ["bounds"] = FormattableString.Invariant($"{w:0.######},{s:0.######},{e:0.######},{n:0.######}"),
            ["attribution"] = "Fortress of Varda demo map, drawn for Cicerone", ["type"] = "baselayer",
        };
        // Commands created on this connection join the open transaction. Without it each insert
        // would be committed by itself, which is much slower.
        using var tx = db.BeginTransaction();
        foreach (var (k, v) in meta)
        {
            using var c = db.CreateCommand();
            c.CommandText = "INSERT INTO metadata VALUES ($n, $v)";
            c.Parameters.AddWithValue("$n", k);
            c.Parameters.AddWithValue("$v", v);
            c.ExecuteNonQuery();
        }
        var count = 0;
        var writer = new ImageWriter();
        // One buffer serves all tiles. That works because Paint overwrites every byte and the JPEG
        // is encoded before the next tile is painted.
        var pixels = new byte[Size * Size * 3];
        var (aw, asouth) = Site.Degrees(-Site.Around, -Site.Around);
        var (ae, anorth) = Site.Degrees(Site.Around, Site.Around);
        for (var z = 14; z <= 19; z++)
        {
            var wide = z <= 17;
            // Rows count southwards, so the north-west corner gives the lowest column and row and
            // the south-east corner the highest. Both ends are included, so the edge tiles reach
            // past the area.
            var (x0, y0) = Tile(wide ? aw : w, wide ? anorth : n, z);
            var (x1, y1) = Tile(wide ? ae : e, wide ? asouth : s, z);
            for (var ty = y0; ty <= y1; ty++)
            for (var tx2 = x0; tx2 <= x1; tx2++)
            {
                Paint(pixels, look, z, tx2, ty, paths);
                using var jpeg = new MemoryStream();
                writer.WriteJpg(pixels, Size, Size, ColorComponents.RedGreenBlue, jpeg, 72);
                using var c = db.CreateCommand();
                c.CommandText = "INSERT INTO tiles VALUES ($z, $x, $y, $d)";
                c.Parameters.AddWithValue("$z", z);
                c.Parameters.AddWithValue("$x", tx2);
                // MBTiles counts rows from the south while ty counts from the north, so the row is
                // flipped: at zoom 14, row 0 is stored as 16383.
                c.Parameters.AddWithValue("$y", (1 << z) - 1 - ty);
                c.Parameters.AddWithValue("$d", jpeg.ToArray());
                c.ExecuteNonQuery();
                count++;
            }
        }
        tx.Commit();
        // VACUUM can't run inside a transaction, so the commit has to come first.
        Exec(db, "VACUUM;");
        return count;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Scales the unit position by the number of tiles per side. Longitude 19.305 is 0.553625 of
    /// the way round, which at zoom 14 is 9070.59, so column 9070.
    /// </summary>
    private static (int x, int y) Tile(double lon, double lat, int z)
    {
        var n = 1 << z;
        var (u, v) = Unit(lon, lat);
        return ((int)Math.Floor(u * n), (int)Math.Floor(v * n));
    }

    /// <summary>
    /// The Web Mercator projection onto a unit square: u runs from west to east and v from north
    /// (0) to south (1), with the equator at 0.5. Lon and Lat undo it, and the two directions must
    /// stay matched or tiles shift.
    /// </summary>
    private static (double u, double v) Unit(double lon, double lat)
    {
        var r = lat * Math.PI / 180;
        return ((lon + 180) / 360, (1 - Math.Log(Math.Tan(r) + 1 / Math.Cos(r)) / Math.PI) / 2);
    }

    private static void Paint(byte[] rgb, string look, int z, int tx, int ty, List<(double x, double y)[]> paths)
    {
        var n = (double)(1 << z);
        // Metres per pixel, for edges one pixel soft at every zoom.
        var (ax, _) = Site.Metres(Lon(tx / n), 0);
        var (bx, _) = Site.Metres(Lon((tx + 1) / n), 0);
        var pixel = (bx - ax) / Size;
        for (var py = 0; py < Size; py++)
        {
            // Samples the pixel's centre. Latitude depends on the row alone, so it is worked out
            // once per row.
            var lat = Lat((ty + (py + 0.5) / Size) / n);
            for (var px = 0; px < Size; px++)
            {
                var lon = Lon((tx + (px + 0.5) / Size) / n);
                var (x, y) = Site.Metres(lon, lat);
                var c = look == "satellite" ? Look.Satellite(x, y, pixel, paths) : Look.Terrain(x, y, pixel, paths);
                var i = (py * Size + px) * 3;
                // Grain can scale a colour by up to 1.1, so the value is clamped before the cast.
                rgb[i] = (byte)Math.Clamp(c.r * 255, 0, 255);
                rgb[i + 1] = (byte)Math.Clamp(c.g * 255, 0, 255);
                rgb[i + 2] = (byte)Math.Clamp(c.b * 255, 0, 255);
            }
        }
    }

    private static double Lon(double u) => u * 360 - 180;
    private static double Lat(double v) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * v))) * 180 / Math.PI;
}

/// <summary>
/// Channels are meant to lie in 0..1, but neither Mix nor Scale clamps them; Paint does that at the
/// end.
/// </summary>
readonly record struct Rgb(double r, double g, double b)
{
    public static Rgb Hex(int v) => new(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    public Rgb Mix(Rgb o, double t) => new(r + (o.r - r) * t, g + (o.g - g) * t, b + (o.b - b) * t);
    public Rgb Scale(double k) => new(r * k, g * k, b * k);
}

static class Look
{
    /// <summary>
    /// Layers are painted in order, each covering the last: land, garden, river, fortress, paths,
    /// buildings. Moving one changes what hides what; the pier, for instance, is a building and has
    /// to follow the river.
    /// </summary>
    public static Rgb Satellite(double x, double y, double pixel, List<(double x, double y)[]> paths)
    {
        // Fields in a patchwork, darker woods, fine grain.
        var fx = Math.Floor((x * 0.9 + y * 0.3) / 70);
        var fy = Math.Floor((y * 0.9 - x * 0.3) / 50);
        var h = Noise.Hash(fx, fy);
        var c = h < 0.33 ? Rgb.Hex(0x5E7B3A) : h < 0.66 ? Rgb.Hex(0x7C8A4A) : Rgb.Hex(0x8F8A55);
        var wood = Noise.Smooth(x / 40, y / 40);
        // The wood's edge fades in over noise values from 0.68 to 0.805, where the factor reaches
        // 1.
        if (wood > 0.68) c = c.Mix(Rgb.Hex(0x2F4A25), Math.Min(1, (wood - 0.68) * 8));
        c = c.Scale(0.9 + 0.2 * Noise.Smooth(x / 3, y / 3));

        c = Garden(c, x, y, pixel, Rgb.Hex(0x3F6B2E), Rgb.Hex(0x2C5224));
        c = River(c, x, y, pixel, Rgb.Hex(0x2E4A52), Rgb.Hex(0xB9A77A));
        c = Fortress(c, x, y, pixel, Rgb.Hex(0xB3A58A), Rgb.Hex(0x8C8478), Rgb.Hex(0x5B564F));
        c = PathsOver(c, x, y, pixel, paths, Rgb.Hex(0xD8C8A0), null);
        c = BuildingsOver(c, x, y, pixel, Rgb.Hex(0x9A4E3A), Rgb.Hex(0x4A3A32));
        return c;
    }

    public static Rgb Terrain(double x, double y, double pixel, List<(double x, double y)[]> paths)
    {
        // A hill under the fortress, shaded by height, with a contour every 5 m.
        var r = Math.Sqrt(x * x + y * y);
        var height = 45 * Math.Exp(-(r / 170) * (r / 170)) + 6 * Noise.Smooth(x / 90, y / 90);
        var c = Rgb.Hex(0xEDE6D2).Mix(Rgb.Hex(0xD9CBA4), Math.Clamp(height / 50, 0, 1));
        // Metres of height to the nearest multiple of 5: a height of 22 gives 2.
        var contour = Math.Abs(height / 5 - Math.Round(height / 5)) * 5;
        // The steepness of the hill term at distance r. Multiplied by the pixel size it turns a
        // width on the map into a height difference, so contours look equally thick on steep and
        // gentle ground. The 0.02 keeps some width at the summit, where the slope is 0.
        var slope = 45 * 2 * r / (170 * 170) * Math.Exp(-(r / 170) * (r / 170)) + 0.02;
        var contourWidth = slope * pixel * 0.9;
        if (contour < contourWidth) c = c.Mix(Rgb.Hex(0xB08E5E), 0.6 * (1 - contour / contourWidth));

        c = Garden(c, x, y, pixel, Rgb.Hex(0xC9DDB0), Rgb.Hex(0xA9C98E));
        c = River(c, x, y, pixel, Rgb.Hex(0xA8CFE6), Rgb.Hex(0xE3DCC3));
        c = Fortress(c, x, y, pixel, Rgb.Hex(0xF4EFE2), Rgb.Hex(0x6E6458), Rgb.Hex(0x6E6458));
        c = PathsOver(c, x, y, pixel, paths, White, Rgb.Hex(0xA39987));
        c = BuildingsOver(c, x, y, pixel, Rgb.Hex(0xD7CEC0), Rgb.Hex(0x7A6E60));
        return c;
    }

    private static Rgb White => new(1, 1, 1);

    private static Rgb Garden(Rgb c, double x, double y, double pixel, Rgb lawn, Rgb hedge)
    {
        var d = Geometry.SignedDistance(Site.Garden, x, y);
        // Cover is already 0 at half a pixel outside, so leaving here changes nothing but time.
        if (d > pixel) return c;
        var inside = Geometry.Cover(-d, pixel);
        // Hedges are 2.4 m wide and repeat every 12 m. The garden lies at negative x, where %
        // gives negative results; adding 12 and taking it again brings them into 0..12, so -5
        // becomes 7.
        var rows = Math.Abs(((x + y * 0.2) % 12 + 12) % 12 - 6) < 1.2 ? hedge : lawn;
        return c.Mix(rows, inside);
    }

    private static Rgb River(Rgb c, double x, double y, double pixel, Rgb water, Rgb bank)
    {
        var d = Math.Abs(y - Site.RiverY(x));
        // The bank is laid 5 m wider on both sides and the water then covers its middle, leaving
        // two strips.
        c = c.Mix(bank, Geometry.Cover(Site.RiverHalfWidth + 5 - d, pixel));
        return c.Mix(water, Geometry.Cover(Site.RiverHalfWidth - d, pixel));
    }

    private static Rgb Fortress(Rgb c, double x, double y, double pixel, Rgb court, Rgb wall, Rgb tower)
    {
        var d = Geometry.SignedDistance(Site.Walls, x, y);
        c = c.Mix(court, Geometry.Cover(-d, pixel));
        // The wall is a band 4 m to each side of the outline, 8 m in all. The towers, of 9 m
        // radius, come last to cover the corners.
        c = c.Mix(wall, Geometry.Cover(4 - Math.Abs(d), pixel));
        foreach (var (vx, vy) in Site.Walls)
            c = c.Mix(tower, Geometry.Cover(9 - Math.Sqrt((x - vx) * (x - vx) + (y - vy) * (y - vy)), pixel));
        return c;
    }

    private static Rgb PathsOver(Rgb c, double x, double y, double pixel, List<(double x, double y)[]> paths, Rgb surface, Rgb? edge)
    {
        var best = double.MaxValue;
        foreach (var line in paths)
            for (var i = 0; i + 1 < line.Length; i++)
                best = Math.Min(best, Geometry.SegmentDistance(line[i], line[i + 1], x, y));
        // This is half the drawn width, as best is measured from the centre line: 4.4 m across
        // when zoomed in, and about 16 m at zoom 14 so that walks stay visible.
        var width = Math.Max(2.2, pixel * 1.2);
        if (edge is { } e) c = c.Mix(e, Geometry.Cover(width + Math.Max(0.8, pixel * 0.8) - best, pixel));
        return c.Mix(surface, Geometry.Cover(width - best, pixel));
    }

    private static Rgb BuildingsOver(Rgb c, double x, double y, double pixel, Rgb roof, Rgb outline)
    {
        foreach (var (cx, cy, w, h, a) in Site.Buildings)
        {
            // Turning the point back by the building's angle lets the box be tested along its own
            // axes; d is negative inside.
            var (lx, ly) = Geometry.Rotate(x - cx, y - cy, -a);
            var d = Math.Max(Math.Abs(lx) - w / 2, Math.Abs(ly) - h / 2);
            if (d > pixel * 2) continue;
            c = c.Mix(outline, Geometry.Cover(-d + 0.8, pixel));
            // A ridge down the middle: two roof halves in two shades.
            var half = ly > 0 ? roof : roof.Scale(0.82);
            // The roof starts 0.6 m inside the wall line, so the outline painted before it remains
            // as a rim.
            c = c.Mix(half, Geometry.Cover(-d - 0.6, pixel));
        }
        foreach (var (rx, ry, rr) in Site.Round)
        {
            var d = Math.Sqrt((x - rx) * (x - rx) + (y - ry) * (y - ry)) - rr;
            c = c.Mix(outline, Geometry.Cover(-d + 0.8, pixel));
            // The eastern half is darker, which gives the round roof some shape.
            c = c.Mix(roof.Scale(x > rx ? 0.85 : 1), Geometry.Cover(-d - 0.6, pixel));
        }
        return c;
    }
}

/// <summary>
/// Signs differ here: SignedDistance is negative inside, while Cover wants positive inside, so
/// callers negate. Cover gives 0.5 right on the edge and reaches 1 half a pixel further in.
/// </summary>
static class Geometry
{
    /// <summary>How much of a pixel an edge at signed distance d (positive inside) covers.</summary>
    public static double Cover(double d, double pixel) => Math.Clamp(d / Math.Max(pixel, 1e-6) + 0.5, 0, 1);

    public static double SegmentDistance((double x, double y) a, (double x, double y) b, double x, double y)
    {
        var dx = b.x - a.x; var dy = b.y - a.y;
        // Clamping keeps the nearest point between the two ends. The tiny term avoids 0/0 when
        // both ends coincide; t is then 0 and the result is the distance to that point.
        var t = Math.Clamp(((x - a.x) * dx + (y - a.y) * dy) / (dx * dx + dy * dy + 1e-12), 0, 1);
        var px = a.x + t * dx - x; var py = a.y + t * dy - y;
        return Math.Sqrt(px * px + py * py);
    }

    /// <summary>Distance to a polygon's edge: negative inside.</summary>
    public static double SignedDistance((double x, double y)[] poly, double x, double y)
    {
        var d = double.MaxValue;
        var inside = false;
        // j trails i and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            d = Math.Min(d, SegmentDistance(poly[j], poly[i], x, y));
            // Counts the edges crossed by a line going east from the point; an odd count means
            // inside. A level edge fails the first test, so the division never meets a zero height
            // difference.
            if ((poly[i].y > y) != (poly[j].y > y) && x < (poly[j].x - poly[i].x) * (y - poly[i].y) / (poly[j].y - poly[i].y) + poly[i].x)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>
    /// Anticlockwise for positive angles with y to the north: (1, 0) turned by a quarter circle
    /// becomes (0, 1).
    /// </summary>
    public static (double x, double y) Rotate(double x, double y, double a) => (x * Math.Cos(a) - y * Math.Sin(a), x * Math.Sin(a) + y * Math.Cos(a));
}

static class Noise
{
    /// <summary>
    /// A fixed value in 0..1 for each grid cell, so neighbouring tiles agree on shared patterns and
    /// re-runs match. Pass floored numbers, since the casts truncate towards zero.
    /// </summary>
    public static double Hash(double x, double y)
    {
        var h = (long)x * 374761393L + (long)y * 668265263L;
        h = (h ^ (h >> 13)) * 1274126177L;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (double)0xFFFFFF;
    }

    /// <summary>
    /// Blends the cell's four corner values, first along x on both rows and then along y. The grid
    /// step is 1, so callers set the size of the patches by dividing: x / 40 gives patches of about
    /// 40 m.
    /// </summary>
    public static double Smooth(double x, double y)
    {
        var x0 = Math.Floor(x); var y0 = Math.Floor(y);
        var fx = x - x0; var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var a = Hash(x0, y0) + (Hash(x0 + 1, y0) - Hash(x0, y0)) * fx;
        var b = Hash(x0, y0 + 1) + (Hash(x0 + 1, y0 + 1) - Hash(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
