namespace Cicerone.Components.Map;

/// <summary>Reads a stream to its end, or gives null as soon as it runs past a byte limit.</summary>
public static class BoundedRead
{
    /// <summary>Each read honours <paramref name="cancel"/>, so a server that dribbles its bytes is cut off when the map goes.</summary>
    public static async Task<byte[]?> AllAsync(Stream stream, long limit, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
