using Microsoft.Data.Sqlite;
using System.Diagnostics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Tiles from an MBTiles file (SQLite, opened read-only and immutable: no journal or lock file beside
/// it is looked at). Rows are stored in TMS order, counted from the bottom, so the XYZ row is flipped
/// on the way in. A file that is not SQLite, has no tiles table, or has a query that runs past its
/// time limit (a view that never ends) logs one line and gives no tiles.
/// </summary>
public sealed class MbTilesSource : ITileSource
{
    private readonly object gate = new();
    private readonly Action<string> log;
    private readonly string label;
    private readonly long maxTileBytes;
    private SqliteConnection? connection;
    private bool failed;
    // When the running query is stopped (Stopwatch ticks); the progress handler checks it.
    private long deadline = long.MaxValue;
    private TimeSpan running;

    /// <summary>Longest the metadata query may run: it is read on the frame loop when a map first shows a style.</summary>
    public static readonly TimeSpan MetadataTimeLimit = TimeSpan.FromMilliseconds(250);

    /// <summary>Longest one tile's query may run (on a loader thread).</summary>
    public static readonly TimeSpan TileTimeLimit = TimeSpan.FromSeconds(2);

    // SQLite virtual-machine steps between looks at the clock.
    private const int StepsPerCheck = 1000;

    public MbTilesSource(string fullPath, string label, Action<string> log, long maxTileBytes = MapLimits.MaxTileBytes)
        : this(ReadOnlyImmutable(fullPath), label, log, maxTileBytes, fill: null)
    {
    }

    // A guide's tiles never change while shown: "immutable" keeps SQLite from opening a journal or
    // write-ahead log file beside them, which the guide would name no more than any other file.
    private static SqliteConnectionStringBuilder ReadOnlyImmutable(string fullPath) =>
        new() { DataSource = new Uri(fullPath).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false };

    private MbTilesSource(SqliteConnectionStringBuilder builder, string label, Action<string> log, long maxTileBytes, Action<SqliteConnection>? fill)
    {
        this.log = log;
        this.label = label;
        this.maxTileBytes = maxTileBytes;
        try
        {
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            fill?.Invoke(connection);
            SQLitePCL.raw.sqlite3_progress_handler(connection.Handle, StepsPerCheck, _ => Stopwatch.GetTimestamp() > Volatile.Read(ref deadline) ? 1 : 0, null);
            lock (gate) Timed(MetadataTimeLimit, ReadMetadata);
        }
        catch (SqliteException e)
        {
            Fail(Reason(e));
        }
    }

    /// <summary>
    /// A source over a database in memory of zoom levels 0 and 1 whose tiles are all <paramref name="tile"/> but
    /// for the last, (1, 1, 1) in the map's (XYZ) order, which is missing; read by the same code as a guide's file: a warm-up runs it
    /// before a map is first shown.
    /// </summary>
    internal static MbTilesSource InMemory(byte[] tile, Action<string> log)
    {
        // What a guide's file is opened with is made too (its address is a file URI), though not opened.
        _ = ReadOnlyImmutable(Path.Combine(Path.GetTempPath(), "tiles.mbtiles")).ToString();
        return new(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }, "in memory", log, MapLimits.MaxTileBytes, fill: db =>
        {
            using var c = db.CreateCommand();
            c.CommandText = "CREATE TABLE metadata (name TEXT, value TEXT); CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);" +
                            "INSERT INTO metadata VALUES ('attribution', ''), ('minzoom', '0'), ('maxzoom', '1'), ('bounds', '-180,-85,180,85');" +
                            "INSERT INTO tiles VALUES (0, 0, 0, $tile), (1, 0, 0, $tile), (1, 0, 1, $tile), (1, 1, 1, $tile);";
            c.Parameters.AddWithValue("$tile", tile);
            c.ExecuteNonQuery();
        });
    }

    public string Attribution { get; private set; } = "";
    public int MinZoom { get; private set; } = 0;
    public int MaxZoom { get; private set; } = 22;
    public UnitBox? Bounds { get; private set; }

    private void ReadMetadata()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT name, value FROM metadata WHERE name IN ('attribution', 'minzoom', 'maxzoom', 'bounds')";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var value = reader.IsDBNull(1) ? "" : reader.GetValue(1)?.ToString() ?? "";
            switch (reader.GetString(0))
            {
                case "attribution": Attribution = value.Length > MapLimits.MaxAttributionLength ? value[..MapLimits.MaxAttributionLength] : value; break;
                // Text that is no integer leaves the default in place; a number is clamped, so a
                // minzoom of -1 becomes 0 and a maxzoom of 30 becomes 22.
                case "minzoom": if (int.TryParse(value, out var min)) MinZoom = Math.Clamp(min, 0, 22); break;
                case "maxzoom": if (int.TryParse(value, out var max)) MaxZoom = Math.Clamp(max, 0, 22); break;
                case "bounds": Bounds = UnitBox.FromDegrees(value); break;
            }
        }
    }

    public byte[]? Read(TileKey key, CancellationToken cancel)
    {
        if (!key.IsValid) return null;
        lock (gate)
        {
            if (failed || connection == null) return null;
            try
            {
                return Timed(TileTimeLimit, () => ReadTile(key));
            }
            catch (SqliteException e)
            {
                Fail(Reason(e));
                return null;
            }
        }
    }

    /// <summary>Runs a query that is stopped past the time limit (it then throws SQLite's "interrupted"). Under the gate.</summary>
    private T Timed<T>(TimeSpan limit, Func<T> query)
    {
        running = limit;
        Volatile.Write(ref deadline, Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency));
        try { return query(); }
        finally { Volatile.Write(ref deadline, long.MaxValue); }
    }

    private void Timed(TimeSpan limit, Action query) => Timed(limit, () => { query(); return 0; });

    /// <summary>SQLite's message, or what the time limit means when it stopped the query.</summary>
    private string Reason(SqliteException e) =>
        e.SqliteErrorCode == SQLitePCL.raw.SQLITE_INTERRUPT
            ? $"a query ran past its limit of {running.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s"
            : e.Message;

    private byte[]? ReadTile(TileKey key)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
        cmd.Parameters.AddWithValue("$z", key.Z);
        cmd.Parameters.AddWithValue("$x", key.X);
        cmd.Parameters.AddWithValue("$y", (1 << key.Z) - 1 - key.Y);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(0)) return null;
        var length = reader.GetBytes(0, 0, null, 0, 0);
        if (length > maxTileBytes)
        {
            log($"Map tile {key} of \"{LogText.Quote(label)}\" is {length} bytes, over the limit of {maxTileBytes}; left blank.");
            return null;
        }
        var bytes = new byte[length];
        reader.GetBytes(0, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Called from the constructor, before other threads can hold the object, or from Read with the
    /// gate held, so it takes no lock itself. The flag keeps the log to one line per source.
    /// </summary>
    private void Fail(string why)
    {
        if (failed) return;
        failed = true;
        log($"Map tiles \"{LogText.Quote(label)}\" cannot be read ({LogText.Quote(why)}); the map shows blank tiles.");
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            // With the connection null, a later Read returns null and a second Dispose does
            // nothing.
            connection?.Dispose();
            connection = null;
        }
    }
}
