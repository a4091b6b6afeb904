namespace Cicerone.Engine;

/// <summary>
/// Decodes a narration ahead of playback on a thread of its own, into a buffer of at most
/// <see cref="BufferSeconds"/> of sound that the frame loop takes from. The frame loop never waits
/// for the decoder: it takes what is there. A decoder that fails (or stalls) on a bad stretch of the
/// file ends the sound there; its reason is in <see cref="Failure"/>.
/// </summary>
public sealed class DecodeAhead : IDisposable
{
    public const double BufferSeconds = 2;
    private const int ChunkFrames = 4096;

    private readonly SoundFile sound;
    private readonly object gate = new();
    private readonly float[] ring;
    private int head, count; // samples waiting in the ring, from head
    private long generation;  // counts seeks: a chunk decoded before the latest one is dropped
    private double seekTo;
    private double basePosition;
    private long framesTaken;
    private bool decodedToEnd;
    private bool stopped;
    private bool threadDone;
    private string? failure;
    private long busySince; // when the decoder was called, while it has not come back; 0 otherwise

    public DecodeAhead(SoundFile sound, double fromSeconds)
    {
        this.sound = sound;
        Channels = sound.Channels;
        SampleRate = sound.SampleRate;
        var frames = Math.Max(ChunkFrames * 2, (int)(BufferSeconds * SampleRate));
        ring = new float[frames * Channels];
        seekTo = basePosition = Math.Max(0, fromSeconds);
        var thread = new Thread(Run) { IsBackground = true, Name = "narration decoder" };
        thread.Start();
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Seconds into the sound of the next sample <see cref="Take"/> hands out.</summary>
    public double Position
    {
        get { lock (gate) return basePosition + (double)framesTaken / SampleRate; }
    }

    /// <summary>Whole frames waiting to be taken.</summary>
    public int FramesReady
    {
        get { lock (gate) return count / Channels; }
    }

    /// <summary>The decoder has reached the end (or failed): what is waiting is all there will be.</summary>
    public bool DecodedToEnd
    {
        get { lock (gate) return decodedToEnd || threadDone; }
    }

    /// <summary>Everything up to the end (or up to a failure) has been taken.</summary>
    public bool Finished
    {
        get { lock (gate) return (decodedToEnd || threadDone) && count == 0; }
    }

    /// <summary>
    /// The decoder has been in one call for longer than <paramref name="limit"/>: stuck on a damaged
    /// stretch (a read takes milliseconds). Its thread cannot be stopped; the sound should end.
    /// </summary>
    public bool StuckFor(TimeSpan limit)
    {
        var since = Interlocked.Read(ref busySince);
        return since != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(since) > limit;
    }

    /// <summary>Why decoding stopped before the end, or null.</summary>
    public string? Failure
    {
        get { lock (gate) return failure; }
    }

    /// <summary>Copies up to <paramref name="into"/>'s length (whole frames) of decoded samples; returns how many.</summary>
    public int Take(Span<float> into)
    {
        lock (gate)
        {
            var n = Math.Min(count, into.Length / Channels * Channels);
            var first = Math.Min(n, ring.Length - head);
            ring.AsSpan(head, first).CopyTo(into);
            ring.AsSpan(0, n - first).CopyTo(into[first..]);
            head = (head + n) % ring.Length;
            count -= n;
            framesTaken += n / Channels;
            if (n > 0) Monitor.PulseAll(gate);
            return n;
        }
    }

    /// <summary>Drops what was decoded and goes on from <paramref name="seconds"/>.</summary>
    public void Seek(double seconds)
    {
        lock (gate)
        {
            generation++;
            seekTo = basePosition = Math.Max(0, seconds);
            framesTaken = 0;
            head = count = 0;
            decodedToEnd = false;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        SoundDecoder? decoder = null;
        try
        {
            decoder = sound.OpenDecoder();
            var chunk = new float[ChunkFrames * Channels];
            long at = -1;
            double from = 0;
            long decoded = 0; // frames since the last seek
            while (true)
            {
                long wanted;
                double to;
                lock (gate)
                {
                    while (!stopped && generation == at && (decodedToEnd || ring.Length - count < chunk.Length)) Monitor.Wait(gate);
                    if (stopped) return;
                    wanted = generation;
                    to = seekTo;
                }
                Interlocked.Exchange(ref busySince, System.Diagnostics.Stopwatch.GetTimestamp());
                if (wanted != at)
                {
                    if (at >= 0 || to > 0) decoder.Seek(to);
                    at = wanted;
                    from = to;
                    decoded = 0;
                }
                var n = decoder.Read(chunk);
                Interlocked.Exchange(ref busySince, 0);
                n -= n % Channels;
                Clean(chunk.AsSpan(0, n));
                lock (gate)
                {
                    if (generation != at) continue;
                    if (n == 0)
                    {
                        decodedToEnd = true;
                        // A damaged page ends an Ogg stream there (NVorbis reads it as the end), silently.
                        var endsAt = from + (double)decoded / SampleRate;
                        if (endsAt < sound.LengthSeconds * 0.98 - 1)
                            failure ??= $"it ends at {endsAt:0.0} s of its {sound.LengthSeconds:0.0} s: the rest does not decode";
                        continue;
                    }
                    decoded += n / Channels;
                    var tail = (head + count) % ring.Length;
                    var first = Math.Min(n, ring.Length - tail);
                    chunk.AsSpan(0, first).CopyTo(ring.AsSpan(tail));
                    chunk.AsSpan(first, n - first).CopyTo(ring);
                    count += n;
                }
            }
        }
        catch (Exception e)
        {
            lock (gate) failure = e.Message;
        }
        finally
        {
            Interlocked.Exchange(ref busySince, 0);
            decoder?.Dispose();
            lock (gate) threadDone = true;
        }
    }

    /// <summary>Samples the device can take: not-a-number as silence, the rest within -1 to 1.</summary>
    private static void Clean(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
    }
}
