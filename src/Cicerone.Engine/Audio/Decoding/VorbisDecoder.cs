using System.Buffers.Binary;
using System.Reflection;
using NVorbis;

namespace Cicerone.Engine;

/// <summary>
/// Ogg Vorbis through NVorbis, a managed decoder; the first logical stream of the file. The length is
/// read by us from the granule position of the stream's last page: NVorbis's own count loops for ever
/// on some damaged files (pages repeated).
/// </summary>
public sealed class VorbisDecoder : SoundDecoder
{
    private readonly VorbisReader reader;
    private readonly double length;
    private bool seekFailed;

    private VorbisDecoder(VorbisReader reader, long samples)
    {
        this.reader = reader;
        length = samples > 0 ? (double)samples / reader.SampleRate : 0;
    }

    public override int Channels => reader.Channels;
    public override int SampleRate => reader.SampleRate;
    public override double LengthSeconds => length;

    public static VorbisDecoder Open(Stream stream)
    {
        var samples = LastGranule(stream);
        stream.Position = 0;
        var reader = new VorbisReader(stream, closeOnDispose: true);
        try
        {
            SoundFile.CheckShape(reader.Channels, (uint)reader.SampleRate);
            return new VorbisDecoder(reader, samples);
        }
        catch { reader.Dispose(); throw; }
    }

    /// <summary>The largest Ogg page: a 27-byte header, 255 segment sizes, 255 segments of 255 bytes.</summary>
    private const int MaxPage = 27 + 255 + 255 * 255;

    /// <summary>
    /// The granule position (samples from the start) of the last page of the file's first stream that
    /// has one, looked for in the file's last <see cref="MaxPage"/> bytes; 0 when there is none.
    /// </summary>
    private static long LastGranule(Stream stream)
    {
        Span<byte> first = stackalloc byte[27];
        stream.Position = 0;
        if (stream.ReadAtLeast(first, 27, throwOnEndOfStream: false) < 27 || !first[..4].SequenceEqual("OggS"u8)) return 0;
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(first[14..]);
        var from = Math.Max(0, stream.Length - MaxPage);
        var tail = new byte[(int)(stream.Length - from)];
        stream.Position = from;
        var got = stream.ReadAtLeast(tail, tail.Length, throwOnEndOfStream: false);
        for (var at = got - 27; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8) || tail[at + 4] != 0) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6));
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 14)) == serial && granule > 0) return granule;
        }
        return 0;
    }

    public override int Read(Span<float> samples)
    {
        if (seekFailed) return 0;
        MendSeekState();
        return reader.ReadSamples(samples);
    }

    /// <summary>A seek NVorbis cannot make (it happens near the end of a clip) ends the sound there.</summary>
    public override void Seek(double seconds)
    {
        try
        {
            reader.TimePosition = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, length));
            seekFailed = false;
        }
        catch (InvalidDataException) { seekFailed = true; }
        MendSeekState();
    }

    public override void Dispose() => reader.Dispose();

    // NVorbis 0.10.5 can be left by a seek with the start of the samples it holds past their end, and
    // its read then loops for ever (seen on the demo's own narrations, seeking to 0.0064 s or 4.05 s;
    // mended upstream after this version). Such a packet holds no samples, so it is marked empty, as
    // the upstream mend does, and the next read takes the next packet.
    private static readonly FieldInfo? DecoderField = typeof(VorbisReader).GetField("_streamDecoder", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? StartField = typeof(StreamDecoder).GetField("_prevPacketStart", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? EndField = typeof(StreamDecoder).GetField("_prevPacketEnd", BindingFlags.NonPublic | BindingFlags.Instance);

    private void MendSeekState()
    {
        if (DecoderField?.GetValue(reader) is not StreamDecoder decoder || StartField == null || EndField == null) return;
        if (StartField.GetValue(decoder) is int start && EndField.GetValue(decoder) is int end && start > end) StartField.SetValue(decoder, end);
    }
}
