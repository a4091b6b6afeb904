using System.Reflection;
using NVorbis;

namespace Cicerone.Engine;

/// <summary>Ogg Vorbis through NVorbis, a managed decoder; the first logical stream of the file.</summary>
public sealed class VorbisDecoder : SoundDecoder
{
    private readonly VorbisReader reader;
    private readonly double length;
    private bool seekFailed;

    private VorbisDecoder(VorbisReader reader)
    {
        this.reader = reader;
        length = reader.TotalSamples > 0 ? (double)reader.TotalSamples / reader.SampleRate : 0;
    }

    public override int Channels => reader.Channels;
    public override int SampleRate => reader.SampleRate;
    public override double LengthSeconds => length;

    public static VorbisDecoder Open(Stream stream)
    {
        var reader = new VorbisReader(stream, closeOnDispose: true);
        try
        {
            SoundFile.CheckShape(reader.Channels, (uint)reader.SampleRate);
            return new VorbisDecoder(reader);
        }
        catch { reader.Dispose(); throw; }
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
