using NVorbis;

namespace Cicerone.Engine;

/// <summary>Ogg Vorbis through NVorbis, a managed decoder; the first logical stream of the file.</summary>
public sealed class VorbisDecoder : SoundDecoder
{
    private readonly VorbisReader reader;
    private readonly double length;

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

    public override int Read(Span<float> samples) => reader.ReadSamples(samples);

    public override void Seek(double seconds) => reader.TimePosition = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, length));

    public override void Dispose() => reader.Dispose();
}
