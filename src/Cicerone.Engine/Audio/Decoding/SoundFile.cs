namespace Cicerone.Engine;

public enum SoundFormat { Wav, Vorbis, Mp3 }

/// <summary>
/// A narration file checked before anything plays it: its kind found from its first bytes, its
/// headers read by a managed decoder within the limits below, and its first moments decoded, all
/// without reading more than <see cref="ProbeBytes"/>. Playback opens its own decoder with
/// <see cref="OpenDecoder"/>, off the frame loop.
/// FLAC is refused: no managed decoder for it is at hand, and its native one must not see a guide's
/// bytes.
/// </summary>
public sealed class SoundFile
{
    /// <summary>The longest narration: 4 hours.</summary>
    public const double MaxSeconds = 4 * 3600;
    public const int MaxChannels = 8;
    public const uint MinSampleRate = 8000, MaxSampleRate = 192_000;
    /// <summary>What checking a file may read of it: headers, an Ogg file's last page, the first moments of sound.</summary>
    public const long ProbeBytes = 4L << 20;
    private const double ProbeSeconds = 0.25;
    /// <summary>
    /// How long checking a file may take. It takes milliseconds; a decoder stuck on a damaged file
    /// (NVorbis loops for ever on some) is left behind on its own thread, and the file is refused.
    /// </summary>
    public static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(2);

    private readonly GuideFile file;

    private SoundFile(GuideFile file, SoundFormat format, int channels, int sampleRate, double length)
    {
        this.file = file;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        LengthSeconds = length;
    }

    /// <summary>The file as the guide names it, for log lines.</summary>
    public string Path => file.Path;
    public SoundFormat Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double LengthSeconds { get; }

    /// <summary>The checked file, or null and why not, in words that follow the file's name in a log line.</summary>
    /// <remarks>The file's size and kind (a regular file, not a pipe) are checked by <see cref="GuideFile"/>.</remarks>
    public static SoundFile? Open(GuideFile file, out string? fault)
    {
        (SoundFile? Sound, string? Fault) result = (null, null);
        var probe = new Thread(() => result = Probe(file)) { IsBackground = true, Name = "narration check" };
        probe.Start();
        if (!probe.Join(ProbeTime))
        {
            fault = $"checking it took longer than {ProbeTime.TotalSeconds:0} s (its decoder is stuck on it)";
            return null;
        }
        fault = result.Fault;
        return result.Sound;
    }

    private static (SoundFile?, string?) Probe(GuideFile file)
    {
        string? fault;
        try
        {
            using var stream = new ReadBudgetStream(file.OpenRead(), ProbeBytes);
            var format = Sniff(stream, file.FullPath);
            using var decoder = Decoder(format, stream);
            var length = decoder.LengthSeconds;
            if (!(length > 0)) throw new SoundFormatException("its length cannot be read from its headers");
            if (length > MaxSeconds) throw new SoundFormatException($"it lasts {length:0} s, longer than {MaxSeconds:0} s");
            var probe = new float[(int)(decoder.SampleRate * ProbeSeconds) * decoder.Channels];
            if (decoder.Read(probe) <= 0) throw new SoundFormatException("no sound decodes from its start");
            return (new SoundFile(file, format, decoder.Channels, decoder.SampleRate, length), null);
        }
        catch (SoundFormatException e) { fault = e.Message; }
        catch (Exception e) { fault = $"it does not decode ({e.Message})"; }
        return (null, fault);
    }

    /// <summary>A decoder from the start of the file, for playback. Throws when the file no longer decodes.</summary>
    public SoundDecoder OpenDecoder()
    {
        var stream = file.OpenRead();
        try { return Decoder(Format, stream); }
        catch { stream.Dispose(); throw; }
    }

    /// <summary>Throws unless the channel count and sample rate are within the limits.</summary>
    internal static void CheckShape(int channels, uint sampleRate)
    {
        if (channels < 1 || channels > MaxChannels) throw new SoundFormatException($"{channels} channels (1 to {MaxChannels} are played)");
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new SoundFormatException($"a sample rate of {sampleRate} Hz ({MinSampleRate} to {MaxSampleRate} are played)");
    }

    private static SoundFormat Sniff(Stream stream, string path)
    {
        Span<byte> head = stackalloc byte[4];
        var got = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        stream.Position = 0;
        if (got == 4)
        {
            if (head.SequenceEqual("RIFF"u8)) return SoundFormat.Wav;
            if (head.SequenceEqual("OggS"u8)) return SoundFormat.Vorbis;
            if (head.SequenceEqual("fLaC"u8)) throw new SoundFormatException(FlacRefused);
            if (head[..3].SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)) return SoundFormat.Mp3;
        }
        return System.IO.Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".mp3" => SoundFormat.Mp3, // the first frame may follow some junk; the frame search says
            ".flac" => throw new SoundFormatException(FlacRefused),
            _ => throw new SoundFormatException("it is not a WAV, Ogg Vorbis or MP3 file"),
        };
    }

    public const string FlacRefused = "FLAC is not played: convert it to Ogg Vorbis, MP3 or WAV";

    private static SoundDecoder Decoder(SoundFormat format, Stream stream) => format switch
    {
        SoundFormat.Wav => WavDecoder.Open(stream),
        SoundFormat.Vorbis => VorbisDecoder.Open(stream),
        _ => Mp3Decoder.Open(stream),
    };
}
