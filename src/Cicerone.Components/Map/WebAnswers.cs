/*
 * Pulls coordinates out of JSON text, testing each element's kind before looking inside it. The
 * two parsers treat bad input differently: ParseRoutePath answers null when the outer shape is
 * wrong, while ParsePlaces throws. Both pass over single entries that lack the expected fields.
 * Route lines are handed to Polyline, whereas places carry their coordinates as plain numbers.
 */
using System.Text.Json;

namespace Cicerone.Components.Map;

/// <summary>A place of a reverse-geocoding answer.</summary>
public readonly record struct FoundPlace(string FormattedAddress, LonLat Location);

/// <summary>Reads the two answer formats (Directions and Geocoding JSON) as their providers document them.</summary>
public static class WebAnswers
{
    /// <summary>
    /// Deeper nesting makes Parse throw JsonException, which ParseRoutePath turns into null and
    /// ParsePlaces lets through to its caller.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>
    /// The points of the first route, every step's polyline decoded in travel order; null unless the
    /// status is "OK" and the route has at least one point.
    /// </summary>
    public static List<LonLat>? ParseRoutePath(string? response)
    {
        if (string.IsNullOrEmpty(response)) return null;
        try
        {
            using var doc = JsonDocument.Parse(response, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Str(root, "status") != "OK") return null;
            if (!root.TryGetProperty("routes", out var routes) || routes.ValueKind != JsonValueKind.Array || routes.GetArrayLength() == 0) return null;
            var route = routes[0];
            if (route.ValueKind != JsonValueKind.Object || !route.TryGetProperty("legs", out var legs) || legs.ValueKind != JsonValueKind.Array) return null;
            // The steps all append to this one list, so Decode's point limit holds for the whole
            // route, not for each step.
            var points = new List<LonLat>();
            foreach (var leg in legs.EnumerateArray())
            {
                if (leg.ValueKind != JsonValueKind.Object || !leg.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array) continue;
                foreach (var step in steps.EnumerateArray())
                {
                    if (step.ValueKind != JsonValueKind.Object || !step.TryGetProperty("polyline", out var line) || line.ValueKind != JsonValueKind.Object) continue;
                    var encoded = Str(line, "points");
                    if (encoded == null) continue;
                    // One undecodable line discards the whole path, unlike a step without a line,
                    // which is skipped.
                    if (!Polyline.Decode(encoded, points)) return null;
                }
            }
            return points.Count > 0 ? points : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The results' formatted addresses and locations, in the answer's order; throws on text that is no geocoding answer.</summary>
    public static List<FoundPlace> ParsePlaces(string? response)
    {
        if (string.IsNullOrEmpty(response)) throw new FormatException("The answer is empty.");
        using var doc = JsonDocument.Parse(response, Options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array)
            throw new FormatException("The answer has no results.");
        var places = new List<FoundPlace>();
        foreach (var r in results.EnumerateArray())
        {
            // Incomplete results are skipped, so the list can be shorter than the array and
            // positions need not match; an empty array gives an empty list.
            if (r.ValueKind != JsonValueKind.Object) continue;
            var address = Str(r, "formatted_address");
            if (address == null || !r.TryGetProperty("geometry", out var g) || g.ValueKind != JsonValueKind.Object) continue;
            if (!g.TryGetProperty("location", out var loc) || loc.ValueKind != JsonValueKind.Object) continue;
            if (!Num(loc, "lat", out var lat) || !Num(loc, "lng", out var lng)) continue;
            places.Add(new FoundPlace(address, new LonLat(lng, lat)));
        }
        return places;
    }

    /// <summary>
    /// The element must be an object, as TryGetProperty throws on other kinds; callers check that
    /// first.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number such as 1e999 can parse as infinity, so the finite test keeps it out of a LonLat.
    /// The value is meaningful only when the result is true.
    /// </summary>
    private static bool Num(JsonElement e, string name, out double value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value);
    }
}
