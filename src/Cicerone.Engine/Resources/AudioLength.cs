using System.Buffers.Binary;

namespace Cicerone.Engine;

/// <summary>Length of a sound file in seconds from its headers (WAV, Ogg Vorbis, FLAC, MP3); 0 when unknown.</summary>
public static class AudioLength
{
    public static float Estimate(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 44) return 0;
            if (bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8)) return Wav(bytes);
            if (bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Ogg(bytes);
            if (bytes.AsSpan(0, 4).SequenceEqual("fLaC"u8)) return Flac(bytes);
            return Mp3(bytes);
        }
        catch (IOException) { return 0; }
    }

    private static float Wav(byte[] b)
    {
        long pos = 12;
        var byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var at = (int)pos;
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            // A negative size would step back onto the same chunk for ever.
            if (size < 0) return 0;
            var id = b.AsSpan(at, 4);
            if (id.SequenceEqual("fmt "u8) && at + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 16));
            if (id.SequenceEqual("data"u8) && byteRate > 0) return (float)Math.Min(size, b.Length - at - 8) / byteRate;
            pos += 8L + size + (size & 1);
        }
        return 0;
    }

    private static float Ogg(byte[] b)
    {
        // Sample rate from the Vorbis identification header, samples from the last page's granule position.
        var vorbis = b.AsSpan().IndexOf("\u0001vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > b.Length) return 0;
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(vorbis + 12));
        var last = b.AsSpan().LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > b.Length || rate <= 0) return 0;
        var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6));
        return granule > 0 ? (float)granule / rate : 0;
    }

    private static float Flac(byte[] b)
    {
        // STREAMINFO: 20 bits sample rate, 36 bits total samples, starting at byte 18.
        long v = 0;
        for (var i = 0; i < 8; i++) v = (v << 8) | b[18 + i];
        var rate = (int)(v >> 44);
        var total = v & 0xFFFFFFFFFL;
        return rate > 0 ? (float)total / rate : 0;
    }

    private static readonly int[][] Mp3Bitrates =
    {
        new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    /// <summary>
    /// MPEG audio: after an ID3v2 tag, the first frame header; the frame count of a Xing/Info or VBRI
    /// header when there is one, else the stream's size at the first frame's bit rate.
    /// </summary>
    private static float Mp3(byte[] b)
    {
        var pos = 0;
        if (b.AsSpan(0, 3).SequenceEqual("ID3"u8))
        {
            var size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            pos = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        // The first frame is looked for only near the start: anything else is not an MP3 file.
        for (var end = Math.Min(b.Length - 4, pos + 65536); pos < end; pos++)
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
            var bitrate = Mp3Bitrates[table][rateIndex] * 1000;
            var samplesPerFrame = layer == 3 ? 384 : layer == 2 || mpeg1 ? 1152 : 576;
            var mono = (b[pos + 3] >> 6) == 3;
            var xing = pos + 4 + (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
            long frames = 0;
            if (xing + 12 <= b.Length && (b.AsSpan(xing, 4).SequenceEqual("Xing"u8) || b.AsSpan(xing, 4).SequenceEqual("Info"u8))
                && (b[xing + 7] & 1) != 0)
                frames = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(xing + 8));
            else if (pos + 36 + 18 <= b.Length && b.AsSpan(pos + 36, 4).SequenceEqual("VBRI"u8))
                frames = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 36 + 14));
            if (frames > 0) return (float)(frames * samplesPerFrame / (double)sampleRate);
            return (float)((b.Length - pos) * 8.0 / bitrate);
        }
        return 0;
    }
}
