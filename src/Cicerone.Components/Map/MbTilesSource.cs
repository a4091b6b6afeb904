/*
 * Serves map tiles out of one SQLite file over a connection that stays open from construction
 * until disposal or the first database error. The constructor opens the file and reads its
 * metadata, and Read then looks up one tile per call. Read and Dispose take the same lock, so one
 * thread at a time uses the connection. A database error at either stage ends in Fail, which
 * closes the connection for good, and later reads return null.
 */
using Microsoft.Data.Sqlite;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Tiles from an MBTiles file (SQLite, opened read-only). Rows are stored in TMS order, counted from
/// the bottom, so the XYZ row is flipped on the way in. A file that is not SQLite, or has no tiles
/// table, logs one line and gives no tiles.
/// </summary>
public sealed class MbTilesSource : ITileSource
{
    private readonly object gate = new();
    private readonly Action<string> log;
    private readonly string label;
    private readonly long maxTileBytes;
    private SqliteConnection? connection;
    private bool failed;

    public MbTilesSource(string fullPath, string label, Action<string> log, long maxTileBytes = MapLimits.MaxTileBytes)
    {
        this.log = log;
        this.label = label;
        this.maxTileBytes = maxTileBytes;
        try
        {
            // Without pooling, disposing the connection closes the file instead of keeping it open
            // in a pool.
            var builder = new SqliteConnectionStringBuilder { DataSource = fullPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            ReadMetadata();
        }
        catch (SqliteException e)
        {
            Fail(e.Message);
        }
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
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
                cmd.Parameters.AddWithValue("$z", key.Z);
                cmd.Parameters.AddWithValue("$x", key.X);
                // At zoom 3 there are 1 << 3 = 8 rows, so XYZ row 2 is stored as 8 - 1 - 2 = 5.
                cmd.Parameters.AddWithValue("$y", (1 << key.Z) - 1 - key.Y);
                using var reader = cmd.ExecuteReader();
                if (!reader.Read() || reader.IsDBNull(0)) return null;
                // Given no buffer, GetBytes returns only the blob's length, so an oversized tile
                // is refused before memory is allocated for it.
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
            catch (SqliteException e)
            {
                Fail(e.Message);
                return null;
            }
        }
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
