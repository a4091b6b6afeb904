/*
 * Builds an undirected graph of footpaths and a list of named places from GeoJSON, then answers
 * queries against them. The constructor does the reading: ReadFeatures hands each geometry to
 * AddPath or AddPlace, which skip entries they cannot use. Route turns both addresses into
 * positions with Locate, has ShortestWalk run Dijkstra's algorithm over the graph, and writes the
 * result as JSON; AddressAt scans the places. Nothing changes the graph or the places after
 * construction, and each query keeps its working data in locals, so queries can run at the same
 * time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cicerone.Components.Map;

/// <summary>
/// Answers the two web queries from a guide's own data, for a site with no signal: reverse geocoding
/// gives the nearest named place, directions the shortest walk over the footpath network. Answers are
/// in the services' own JSON formats, so the pages cannot tell them apart.
/// Footpaths are GeoJSON LineStrings (or MultiLineStrings) that meet where they share a vertex; places
/// are GeoJSON Points with a "name" property.
/// </summary>
public sealed class OfflineAnswers
{
    /// <summary>Path vertices and places read; the rest of a larger file is ignored.</summary>
    public const int MaxVertices = 200_000;
    public const int MaxPlaces = 10_000;

    /// <summary>
    /// Indexes tie the graph together: edges[i] holds the neighbours of vertices[i], and vertexAt
    /// maps a rounded position to i. Vertex adds to all three in one go, so they must stay the same
    /// length.
    /// </summary>
    private readonly List<LonLat> vertices = new();
    private readonly List<List<(int to, double metres)>> edges = new();
    private readonly Dictionary<(long, long), int> vertexAt = new();
    private readonly List<FoundPlace> places = new();

    public int VertexCount => vertices.Count;
    public int PlaceCount => places.Count;

    /// <summary>Reads the two GeoJSON texts (either may be null); throws <see cref="JsonException"/> on malformed JSON.</summary>
    public OfflineAnswers(string? footpathsJson, string? placesJson)
    {
        if (footpathsJson != null) ReadFeatures(footpathsJson, AddPath);
        if (placesJson != null) ReadFeatures(placesJson, AddPlace);
    }

    // ---------- reading ----------

    private static void ReadFeatures(string json, Action<JsonElement, JsonElement> each)
    {
        // The document is disposed when this method ends and its elements with it, so a callback
        // has to copy out the numbers and strings it keeps.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return;
        // Without a features array the root itself is taken as a geometry, with undefined
        // properties: a bare LineString adds its path, while a bare Point has no name and is
        // dropped by AddPlace.
        if (root.TryGetProperty("features", out var features) && features.ValueKind == JsonValueKind.Array)
        {
            foreach (var f in features.EnumerateArray())
                if (f.ValueKind == JsonValueKind.Object && f.TryGetProperty("geometry", out var g) && g.ValueKind == JsonValueKind.Object)
                    each(g, f.TryGetProperty("properties", out var p) ? p : default);
        }
        else if (root.TryGetProperty("type", out _)) each(root, default);
    }

    private void AddPath(JsonElement geometry, JsonElement properties)
    {
        var type = geometry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (!geometry.TryGetProperty("coordinates", out var coords) || coords.ValueKind != JsonValueKind.Array) return;
        if (type == "LineString") AddLine(coords);
        else if (type == "MultiLineString") foreach (var line in coords.EnumerateArray()) AddLine(line);
    }

    private void AddLine(JsonElement line)
    {
        if (line.ValueKind != JsonValueKind.Array) return;
        // -1 means there is no vertex to join to yet. An unreadable position resets it, so A, B,
        // bad, C, D gives the edges A-B and C-D but none across the gap.
        var previous = -1;
        foreach (var c in line.EnumerateArray())
        {
            if (!Position(c, out var p)) { previous = -1; continue; }
            var v = Vertex(p);
            if (v < 0) return;
            if (previous >= 0 && previous != v)
            {
                var metres = Metres(vertices[previous], vertices[v]);
                edges[previous].Add((v, metres));
                edges[v].Add((previous, metres));
            }
            previous = v;
        }
    }

    /// <summary>The vertex at a position; paths meet where their vertices agree to about a centimetre.</summary>
    private int Vertex(LonLat p)
    {
        // Rounding to 1e-7 degrees makes the key: at one latitude, longitudes 12.34567891 and
        // 12.34567893 both give 123456789, so the lines share a vertex, which keeps the
        // coordinates that came first.
        var key = ((long)Math.Round(p.Longitude * 1e7), (long)Math.Round(p.Latitude * 1e7));
        // Looked up before the limit is tested, so lines can still meet at known vertices once the
        // graph is full.
        if (vertexAt.TryGetValue(key, out var v)) return v;
        if (vertices.Count >= MaxVertices) return -1;
        v = vertices.Count;
        vertices.Add(p);
        edges.Add(new List<(int, double)>(2));
        vertexAt[key] = v;
        return v;
    }

    private void AddPlace(JsonElement geometry, JsonElement properties)
    {
        if (places.Count >= MaxPlaces) return;
        if (!geometry.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() != "Point") return;
        if (!geometry.TryGetProperty("coordinates", out var c) || !Position(c, out var p)) return;
        if (properties.ValueKind != JsonValueKind.Object || !properties.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return;
        var name = n.GetString();
        if (string.IsNullOrWhiteSpace(name)) return;
        places.Add(new FoundPlace(name.Length > 200 ? name[..200] : name, p));
    }

    private static bool Position(JsonElement c, out LonLat p)
    {
        p = default;
        if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 2) return false;
        if (c[0].ValueKind != JsonValueKind.Number || c[1].ValueKind != JsonValueKind.Number) return false;
        var lon = c[0].GetDouble();
        var lat = c[1].GetDouble();
        if (!double.IsFinite(lon) || !double.IsFinite(lat) || Math.Abs(lon) > 180 || Math.Abs(lat) > 90) return false;
        p = new LonLat(lon, lat);
        return true;
    }

    /// <summary>Great-circle distance in metres.</summary>
    public static double Metres(LonLat a, LonLat b)
    {
        const double R = 6371000;
        var la1 = a.Latitude * Math.PI / 180;
        var la2 = b.Latitude * Math.PI / 180;
        var dLa = la2 - la1;
        var dLo = (b.Longitude - a.Longitude) * Math.PI / 180;
        // The haversine formula. Squaring the sine takes care of the date line: from 179 to -179
        // the difference is -358 degrees, and its half, -179, has the same squared sine as 1, as
        // for a difference of 2.
        var h = Math.Sin(dLa / 2) * Math.Sin(dLa / 2) + Math.Cos(la1) * Math.Cos(la2) * Math.Sin(dLo / 2) * Math.Sin(dLo / 2);
        // Rounding can push the root just above 1 for opposite points, where Asin would give NaN.
        return 2 * R * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    // ---------- answers ----------

    /// <summary>A reverse-geocoding answer: the nearest named place, or "ZERO_RESULTS" without places.</summary>
    public string AddressAt(LonLat at)
    {
        FoundPlace? best = null;
        var bestMetres = double.MaxValue;
        foreach (var p in places)
        {
            var m = Metres(at, p.Location);
            if (m < bestMetres) { bestMetres = m; best = p; }
        }
        return Json(w =>
        {
            w.WriteStartArray("results");
            if (best is { } b)
            {
                w.WriteStartObject();
                w.WriteString("formatted_address", b.FormattedAddress);
                w.WriteStartObject("geometry");
                w.WriteStartObject("location");
                w.WriteNumber("lat", b.Location.Latitude);
                w.WriteNumber("lng", b.Location.Longitude);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("status", best == null ? "ZERO_RESULTS" : "OK");
        });
    }

    /// <summary>
    /// A directions answer for two addresses: each is a place name (as <see cref="AddressAt"/> gives
    /// them, letter case ignored) or "latitude,longitude". The walk goes from the origin to the nearest
    /// path vertex, along the shortest path, and on to the destination. "NOT_FOUND" for an address that
    /// names nothing, "ZERO_RESULTS" when the two are not joined by paths.
    /// </summary>
    public string Route(string origin, string destination)
    {
        if (Locate(origin) is not { } from || Locate(destination) is not { } to) return Status("NOT_FOUND");
        var path = ShortestWalk(from, to);
        if (path == null) return Status("ZERO_RESULTS");
        var metres = 0.0;
        // Summing over the finished points includes the stretches between the two ends and the
        // network, which the search does not count; a walk of one point gives 0.
        for (var i = 1; i < path.Count; i++) metres += Metres(path[i - 1], path[i]);
        return Json(w =>
        {
            w.WriteStartArray("routes");
            w.WriteStartObject();
            w.WriteStartArray("legs");
            w.WriteStartObject();
            w.WriteStartObject("distance");
            w.WriteNumber("value", Math.Round(metres));
            w.WriteString("text", Math.Round(metres).ToString(CultureInfo.InvariantCulture) + " m");
            w.WriteEndObject();
            w.WriteString("start_address", origin);
            w.WriteString("end_address", destination);
            w.WriteStartArray("steps");
            w.WriteStartObject();
            w.WriteString("travel_mode", "WALKING");
            w.WriteStartObject("polyline");
            w.WriteString("points", Polyline.Encode(path));
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteString("status", "OK");
        });
    }

    private LonLat? Locate(string address)
    {
        // Names are tried first, so a place whose name looks like a coordinate pair wins over the
        // position.
        foreach (var p in places)
            if (string.Equals(p.FormattedAddress, address.Trim(), StringComparison.OrdinalIgnoreCase)) return p.Location;
        // Exactly two numbers, latitude first: "48.2, 16.3" becomes longitude 16.3, latitude 48.2.
        // The texts "NaN" and "Infinity" parse as numbers, hence the test for finite values.
        var parts = address.Split(',');
        if (parts.Length == 2
            && double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            && double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lng)
            && double.IsFinite(lat) && double.IsFinite(lng) && Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180)
            return new LonLat(lng, lat);
        return null;
    }

    /// <summary>The points of the shortest walk, or null when the paths do not join the two ends.</summary>
    public List<LonLat>? ShortestWalk(LonLat from, LonLat to)
    {
        var start = Nearest(from);
        var goal = Nearest(to);
        if (start < 0 || goal < 0) return null;
        var distance = new double[vertices.Count];
        var previous = new int[vertices.Count];
        Array.Fill(distance, double.PositiveInfinity);
        Array.Fill(previous, -1);
        distance[start] = 0;
        var queue = new PriorityQueue<int, double>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var v, out var d))
        {
            // The queue cannot lower a priority, so an improved vertex is queued again. If w was
            // queued at 100 m and then at 70 m, the 70 comes out first and the 100 is skipped
            // here.
            if (d > distance[v]) continue;
            // No edge is negative, so the first time the goal comes out its distance is final.
            if (v == goal) break;
            foreach (var (w, metres) in edges[v])
            {
                var nd = d + metres;
                if (nd < distance[w]) { distance[w] = nd; previous[w] = v; queue.Enqueue(w, nd); }
            }
        }
        if (double.IsPositiveInfinity(distance[goal])) return null;
        var walk = new List<LonLat>();
        // Follows the predecessors back from the goal; the start keeps -1, which ends the loop.
        // This gives goal to start, hence the reversal.
        for (var v = goal; v >= 0; v = previous[v]) walk.Add(vertices[v]);
        walk.Reverse();
        // An end more than half a metre from its vertex is added as a point of its own, reached in
        // a straight line; a nearer one would only repeat the vertex.
        if (Metres(from, walk[0]) > 0.5) walk.Insert(0, from);
        if (Metres(to, walk[^1]) > 0.5) walk.Add(to);
        return walk;
    }

    private int Nearest(LonLat p)
    {
        var best = -1;
        var bestMetres = double.MaxValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            // A vertex without edges, such as a line of a single position leaves, would be a dead
            // end, so a farther vertex on a path is taken instead.
            if (edges[i].Count == 0) continue;
            var m = Metres(p, vertices[i]);
            if (m < bestMetres) { bestMetres = m; best = i; }
        }
        return best;
    }

    private static string Status(string status) => Json(w => w.WriteString("status", status));

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because that flushes its last bytes
        // into it. The body has to close each object and array it opens, so that the outer object
        // ends properly.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
