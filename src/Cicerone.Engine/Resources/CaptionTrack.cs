using System.Globalization;

namespace Cicerone.Engine;

/// <summary>One caption: shown from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive), in seconds.</summary>
public readonly record struct Caption(double Start, double End, string Text);

/// <summary>
/// The captions of a narration or film, read from a SubRip (.srt) or WebVTT (.vtt) file. Both forms
/// are blocks separated by blank lines with a "start --> end" line; cue numbers, VTT headers, notes,
/// styles and cue settings are skipped, and markup tags are dropped. A file comes from the guide's
/// author, so it is bounded: at most <see cref="MaxBytes"/> bytes and <see cref="MaxCues"/> cues
/// (the rest is left out and said so).
/// </summary>
public sealed class CaptionTrack
{
    public const int MaxBytes = 1 << 20;
    public const int MaxCues = 10_000;

    private readonly Caption[] cues;

    private CaptionTrack(Caption[] cues, bool truncated) { this.cues = cues; Truncated = truncated; }

    public IReadOnlyList<Caption> Cues => cues;

    /// <summary>More cues were in the file than <see cref="MaxCues"/>.</summary>
    public bool Truncated { get; }

    /// <summary>The text shown at a time, or "" between captions. Cues are sorted by start, so this is a binary search.</summary>
    public string TextAt(double seconds)
    {
        int lo = 0, hi = cues.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (cues[mid].Start <= seconds) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        // Overlapping cues: the latest one that started and has not ended.
        for (var i = found; i >= 0 && i > found - 4; i--)
            if (seconds < cues[i].End) return cues[i].Text;
        return "";
    }

    /// <summary>Reads a caption file (its size already bounded by its kind); null (with <paramref name="error"/>) when it does not read as UTF-8 text.</summary>
    public static CaptionTrack? Load(GuideFile file, out string? error)
    {
        try
        {
            var text = file.ReadText(out error);
            return text == null ? null : Parse(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    public static CaptionTrack Parse(string text)
    {
        var list = new List<Caption>();
        var truncated = false;
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (!TryTiming(lines[i], out var start, out var end)) continue;
            var body = new System.Text.StringBuilder();
            while (i + 1 < lines.Length && lines[i + 1].Trim().Length > 0)
            {
                i++;
                if (body.Length > 0) body.Append('\n');
                body.Append(StripTags(lines[i].Trim()));
            }
            if (end <= start) continue;
            if (list.Count == MaxCues) { truncated = true; break; }
            list.Add(new Caption(start, end, body.ToString()));
        }
        list.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new CaptionTrack(list.ToArray(), truncated);
    }

    private static bool TryTiming(string line, out double start, out double end)
    {
        start = end = 0;
        var arrow = line.IndexOf("-->", StringComparison.Ordinal);
        if (arrow < 0) return false;
        var right = line[(arrow + 3)..].Trim();
        var space = right.IndexOfAny(new[] { ' ', '\t' });
        if (space >= 0) right = right[..space]; // VTT cue settings follow the end time
        return TryTime(line[..arrow].Trim(), out start) && TryTime(right, out end);
    }

    /// <summary>"hh:mm:ss,mmm", "hh:mm:ss.mmm" or "mm:ss.mmm".</summary>
    private static bool TryTime(string s, out double seconds)
    {
        seconds = 0;
        var parts = s.Replace(',', '.').Split(':');
        if (parts.Length is < 2 or > 3) return false;
        double total = 0;
        for (var k = 0; k < parts.Length - 1; k++)
        {
            if (!int.TryParse(parts[k], NumberStyles.None, CultureInfo.InvariantCulture, out var whole) || whole > 100_000) return false;
            total = total * 60 + whole;
        }
        if (!double.TryParse(parts[^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var last) || last >= 60) return false;
        seconds = total * 60 + last;
        return true;
    }

    private static string StripTags(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        var inTag = false;
        foreach (var ch in s)
        {
            if (ch == '<') inTag = true;
            else if (ch == '>' && inTag) inTag = false;
            else if (!inTag) sb.Append(ch);
        }
        return sb.ToString();
    }
}
