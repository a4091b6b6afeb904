/*
 * Turns coordinate lists into compact text and back. Both directions work on
 * latitude-then-longitude differences from the previous point, held as integers. Next undoes for
 * one number what Write does, so a change to either must be mirrored in the other.
 */
using System.Text;

namespace Cicerone.Components.Map;

/// <summary>The encoded polyline format of web map services: coordinates in 1e-5 degrees, deltas, 5-bit chunks.</summary>
public static class Polyline
{
    /// <summary>Decodes into <paramref name="into"/>; false on a malformed string or past <paramref name="maxPoints"/>.</summary>
    public static bool Decode(string encoded, List<LonLat> into, int maxPoints = MapLimits.MaxLinePoints)
    {
        int i = 0, lat = 0, lng = 0;
        while (i < encoded.Length)
        {
            if (!Next(encoded, ref i, out var dLat) || !Next(encoded, ref i, out var dLng)) return false;
            lat += dLat;
            lng += dLng;
            // Points already in the list count towards the limit, and those added before a failure
            // stay in it.
            if (into.Count >= maxPoints) return false;
            into.Add(new LonLat(lng / 1e5, lat / 1e5));
        }
        return true;
    }

    private static bool Next(string s, ref int i, out int value)
    {
        int result = 0, shift = 0;
        value = 0;
        while (true)
        {
            // Shifts 0 to 30 allow at most seven chunks; text ending inside a number also fails.
            if (i >= s.Length || shift > 30) return false;
            var b = s[i++] - 63;
            if (b < 0 || b > 63) return false;
            result |= (b & 0x1F) << shift;
            shift += 5;
            if (b < 0x20) break;
        }
        value = (result & 1) != 0 ? ~(result >> 1) : result >> 1;
        return true;
    }

    public static string Encode(IEnumerable<LonLat> points)
    {
        var sb = new StringBuilder();
        long prevLat = 0, prevLng = 0;
        foreach (var p in points)
        {
            var lat = (long)Math.Round(p.Latitude * 1e5);
            var lng = (long)Math.Round(p.Longitude * 1e5);
            // Differences of rounded values keep rounding errors from adding up along the line.
            Write(sb, lat - prevLat);
            Write(sb, lng - prevLng);
            prevLat = lat;
            prevLng = lng;
        }
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, long v)
    {
        // The sign moves to the lowest bit: -1 becomes 1, written as '@', which Next turns back
        // into ~0 = -1.
        v = v < 0 ? ~(v << 1) : v << 1;
        while (v >= 0x20)
        {
            sb.Append((char)((0x20 | (v & 0x1F)) + 63));
            v >>= 5;
        }
        sb.Append((char)(v + 63));
    }
}
