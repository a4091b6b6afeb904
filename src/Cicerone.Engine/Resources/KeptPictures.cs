namespace Cicerone.Engine;

/// <summary>
/// Pictures no element shows any more, kept on the GPU so that going back to a page does not decode
/// and upload them again. Bounded by a count and by their pixel bytes; past either bound the least
/// recently shown go first.
/// </summary>
internal sealed class KeptPictures
{
    private readonly LinkedList<Sprite> order = new(); // least recently shown first

    public KeptPictures(int maxCount, long maxBytes)
    {
        MaxCount = Math.Max(0, maxCount);
        MaxBytes = Math.Max(0, maxBytes);
    }

    public int MaxCount { get; }
    public long MaxBytes { get; }
    public int Count => order.Count;
    public long Bytes { get; private set; }

    public static long BytesOf(Sprite s) => (long)s.Width * s.Height * 4;

    /// <summary>Keeps a picture as the most recently shown; false for one larger than the whole byte bound (or no room at all).</summary>
    public bool Keep(Sprite s)
    {
        if (s.kept != null) return true;
        if (MaxCount == 0 || BytesOf(s) > MaxBytes) return false;
        s.kept = order.AddLast(s);
        Bytes += BytesOf(s);
        return true;
    }

    /// <summary>Takes a picture back into use; false when it was not kept.</summary>
    public bool Take(Sprite s)
    {
        if (s.kept == null) return false;
        order.Remove(s.kept);
        s.kept = null;
        Bytes -= BytesOf(s);
        return true;
    }

    /// <summary>The least recently shown picture while over a bound, taken out; null when within both.</summary>
    public Sprite? TakeOverflow()
    {
        if (order.Count == 0 || (order.Count <= MaxCount && Bytes <= MaxBytes)) return null;
        var s = order.First!.Value;
        Take(s);
        return s;
    }
}
