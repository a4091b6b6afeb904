using System.Buffers.Binary;
using NLayer;

namespace Cicerone.Engine;

/// <summary>
/// MPEG audio (MP3 and layers I and II) through NLayer, a managed decoder. Before NLayer sees the file,
/// its first frame header must stand within 64 KiB of the start (after an ID3v2 tag), with the next
/// frame's header right after it; the length comes
/// from that frame: the frame count of a Xing/Info or VBRI header when there is one, else the
/// stream's size at the first frame's bit rate.
/// </summary>
public sealed class Mp3Decoder : SoundDecoder
{
    /// <summary>How far past the start (and an ID3v2 tag) the first frame is looked for.</summary>
    public const int FirstFrameWithin = 64 * 1024;

    private readonly MpegFile mpeg;
    private readonly double length;

    private Mp3Decoder(MpegFile mpeg, double length)
    {
        this.mpeg = mpeg;
        this.length = length;
    }

    public override int Channels => mpeg.Channels;
    public override int SampleRate => mpeg.SampleRate;
    public override double LengthSeconds => length;

    public static Mp3Decoder Open(Stream stream)
    {
        var length = Length(stream);
        stream.Position = 0;
        var mpeg = new MpegFile(stream);
        SoundFile.CheckShape(mpeg.Channels, (uint)mpeg.SampleRate);
        return new Mp3Decoder(mpeg, length);
    }

    public override int Read(Span<float> samples) => mpeg.ReadSamples(samples);

    public override void Seek(double seconds) => mpeg.Time = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, length));

    public override void Dispose() => mpeg.Dispose();

    private static readonly int[][] Bitrates =
    {
        new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    /// <summary>The length in seconds from the first frame; throws when there is none near the start.</summary>
    public static double Length(Stream stream)
    {
        var fileLength = stream.Length;
        stream.Position = 0;
        Span<byte> tag = stackalloc byte[10];
        long start = 0;
        if (stream.ReadAtLeast(tag, 10, throwOnEndOfStream: false) == 10 && tag[..3].SequenceEqual("ID3"u8))
            start = 10 + ((tag[6] & 0x7F) << 21 | (tag[7] & 0x7F) << 14 | (tag[8] & 0x7F) << 7 | (tag[9] & 0x7F)) + ((tag[5] & 0x10) != 0 ? 10 : 0);
        if (start >= fileLength) throw new SoundFormatException("its ID3 tag runs past the end of the file");
        stream.Position = start;
        var b = new byte[(int)Math.Min(FirstFrameWithin + 4096, fileLength - start)];
        var got = stream.ReadAtLeast(b, b.Length, throwOnEndOfStream: false);

        for (var pos = 0; pos < Math.Min(got - 4, FirstFrameWithin); pos++)
        {
            if (b[pos] != 0xFF || (b[pos + 1] & 0xE0) != 0xE0) continue;
            var version = (b[pos + 1] >> 3) & 3;   // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
            var layer = (b[pos + 1] >> 1) & 3;     // 1 layer III, 2 layer II, 3 layer I
            var rateIndex = b[pos + 2] >> 4;
            var sampleIndex = (b[pos + 2] >> 2) & 3;
            if (version == 1 || layer == 0 || rateIndex is 0 or 15 || sampleIndex == 3) continue;
            var mpeg1 = version == 3;
            var sampleRate = new[] { 44100, 48000, 32000 }[sampleIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
            var table = mpeg1 ? 3 - layer : layer == 3 ? 3 : 4;
            var bitrate = Bitrates[table][rateIndex] * 1000;
            var samplesPerFrame = layer == 3 ? 384 : layer == 2 || mpeg1 ? 1152 : 576;
            // A frame header is four bytes that garbage has now and then: the next frame must follow it.
            var padding = (b[pos + 2] >> 1) & 1;
            var frameBytes = layer == 3 ? (12 * bitrate / sampleRate + padding) * 4 : (layer == 1 && !mpeg1 ? 72 : 144) * bitrate / sampleRate + padding;
            var next = pos + frameBytes;
            if (next + 4 > got || b[next] != 0xFF || (b[next + 1] & 0xFE) != (b[pos + 1] & 0xFE) || ((b[next + 2] >> 2) & 3) != sampleIndex) continue;
            var mono = (b[pos + 3] >> 6) == 3;
            var xing = pos + 4 + (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
            long frames = 0;
            if (xing + 12 <= got && (b.AsSpan(xing, 4).SequenceEqual("Xing"u8) || b.AsSpan(xing, 4).SequenceEqual("Info"u8))
                && (b[xing + 7] & 1) != 0)
                frames = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(xing + 8));
            else if (pos + 36 + 18 <= got && b.AsSpan(pos + 36, 4).SequenceEqual("VBRI"u8))
                frames = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 36 + 14));
            if (frames > 0) return frames * samplesPerFrame / (double)sampleRate;
            return (fileLength - start - pos) * 8.0 / bitrate;
        }
        throw new SoundFormatException($"no MPEG audio frame in its first {FirstFrameWithin / 1024} KiB");
    }
}
