namespace Cicerone.Engine.ScreenFormat;

public static class Suggest
{
    /// <summary>The longest word a suggestion is looked for.</summary>
    public const int MaxWord = 100;

    /// <summary>" (did you mean "X"?)" for the nearest candidate within a few edits, or "".</summary>
    public static string Nearest(string wrong, IEnumerable<string> candidates)
    {
        // A word this long is no misspelling of a name, and comparing it costs its length times each name's.
        if (wrong.Length > MaxWord) return "";
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            var d = Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        var limit = Math.Max(2, wrong.Length / 3);
        return best != null && bestDistance <= limit ? $" (did you mean \"{best}\"?)" : "";
    }

    /// <summary>
    /// Levenshtein distance in two rows: prev holds the costs for one letter less of a, and after
    /// the last swap it holds the result.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
