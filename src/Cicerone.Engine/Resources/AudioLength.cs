using System.Buffers.Binary;

namespace Cicerone.Engine;

/// <summary>Length of a sound file in seconds from its headers (WAV, Ogg Vorbis, FLAC); 0 when unknown.</summary>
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
            return 0;
        }
        catch (IOException) { return 0; }
    }

    private static float Wav(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ") byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            if (id == "data" && byteRate > 0) return (float)Math.Min(size, b.Length - pos - 8) / byteRate;
            pos += 8 + size + (size & 1);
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
}
