using System.Globalization;
using System.Text;

namespace Cicerone.Guide.Usage;

/// <summary>
/// The day's figures kept in the program, for the local CSV summary: one row per figure, page kind and
/// name, with a count and seconds. A restart on the same day goes on from the file it wrote.
/// </summary>
public sealed class UsageTally
{
    /// <summary>Rows one day keeps; figures for more go to the row named "(other)".</summary>
    public const int MaxRows = 10_000;
    public const int MaxFileBytes = 4 << 20;
    public const string Other = "(other)";
    private const string Header = "date,figure,page kind,name,count,seconds";

    private readonly Dictionary<(string figure, string kind, string name), (long count, double seconds)> rows = new();

    public DateOnly Day { get; private set; }

    public UsageTally(DateOnly day) => Day = day;

    public int Count => rows.Count;

    public void Add(string figure, string kind, string name, long count = 1, double seconds = 0)
    {
        var key = (figure, kind, name);
        if (!rows.ContainsKey(key) && rows.Count >= MaxRows) key = (figure, kind, Other);
        rows.TryGetValue(key, out var was);
        rows[key] = (was.count + count, was.seconds + seconds);
    }

    public (long count, double seconds) Get(string figure, string kind, string name) =>
        rows.TryGetValue((figure, kind, name), out var v) ? v : default;

    /// <summary>A new day starts with no figures (the last day's file stays as it was written).</summary>
    public void StartDay(DateOnly day)
    {
        Day = day;
        rows.Clear();
    }

    public static string FileName(DateOnly day) => $"usage-{day:yyyy-MM-dd}.csv";

    public static string DefaultFolder() => Path.Combine(Engine.UserFolders.State, "cicerone", "usage");

    public string ToCsv()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var ((figure, kind, name), (count, seconds)) in rows.OrderBy(r => r.Key.figure, StringComparer.Ordinal)
                     .ThenBy(r => r.Key.kind, StringComparer.Ordinal).ThenBy(r => r.Key.name, StringComparer.Ordinal))
            text.Append(Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(',').Append(Cell(figure)).Append(',').Append(Cell(kind)).Append(',')
                .Append(Cell(name)).Append(',').Append(count.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(seconds.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// A value as one CSV cell: quoted when it holds a comma, quote or line end; one that a spreadsheet
    /// would take for a formula gets a leading apostrophe, since names come from the guide's content.
    /// </summary>
    public static string Cell(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        return value.IndexOfAny(new[] { ',', '"', '\n', '\r' }) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    /// <summary>Writes the day's file in <paramref name="folder"/> by rename, so a reader never sees half of it.</summary>
    public static void Write(string folder, DateOnly day, string csv)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName(day));
        File.WriteAllText(path + ".new", csv);
        File.Move(path + ".new", path, overwrite: true);
    }

    /// <summary>Takes up the figures of the day's file an earlier run wrote; a file that does not read is left out (and later written over).</summary>
    public void Resume(string folder)
    {
        var path = Path.Combine(folder, FileName(Day));
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return;
            foreach (var line in File.ReadLines(path).Skip(1))
            {
                var cells = SplitCsv(line);
                if (cells.Count != 6) continue;
                if (!long.TryParse(cells[4], NumberStyles.None, CultureInfo.InvariantCulture, out var count)) continue;
                if (!double.TryParse(cells[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds)) continue;
                Add(Unescape(cells[1]), Unescape(cells[2]), Unescape(cells[3]), count, seconds);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Unescape(string cell) => cell.Length > 1 && cell[0] == '\'' && cell[1] is '=' or '+' or '-' or '@' or '\t' or '\r' ? cell[1..] : cell;

    private static List<string> SplitCsv(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        cells.Add(cell.ToString());
        return cells;
    }
}
