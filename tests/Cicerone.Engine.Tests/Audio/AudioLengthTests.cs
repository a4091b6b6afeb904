namespace Cicerone.Engine.Tests.Audio;

/// <summary>MP3 lengths without a decoder, for narrations on machines with no sound device.</summary>
public class AudioLengthTests
{
    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo, no padding: 417-byte frames of 1152 samples.
    private static byte[] Frames(int count, bool id3 = false, int xingFrames = 0)
    {
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0x00;
        var body = new byte[417 * count];
        for (var i = 0; i < count; i++) frame.CopyTo(body, i * 417);
        if (xingFrames > 0)
        {
            "Xing"u8.CopyTo(body.AsSpan(4 + 32));
            body[4 + 32 + 7] = 1;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4 + 32 + 8), (uint)xingFrames);
        }
        if (!id3) return body;
        var tag = new byte[10 + 200];
        "ID3"u8.CopyTo(tag);
        tag[3] = 4;
        tag[8] = 1; tag[9] = 200 - 128; // size 200, syncsafe
        return tag.Concat(body).ToArray();
    }

    [Theory]
    [InlineData(100, false, 0, 2.606)]   // constant bit rate: size over bit rate
    [InlineData(100, true, 0, 2.606)]    // an ID3v2 tag before the first frame
    [InlineData(10, false, 1000, 26.122)] // a Xing header counts the frames
    public void Mp3LengthFromItsFrames(int frames, bool id3, int xing, double seconds)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Frames(frames, id3, xing));
            Assert.Equal(seconds, AudioLength.Estimate(path), 2);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A WAV file of 8100 bytes: RIFF header, a "fmt " chunk whose size field says <paramref name="fmtSize"/>,
    /// and, where that size leaves room, a "data" chunk claiming <paramref name="dataSize"/> bytes.
    /// </summary>
    private static byte[] Wav(int fmtSize, int dataSize)
    {
        var b = new byte[8100];
        "RIFF"u8.CopyTo(b);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), fmtSize);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000); // bytes a second
        var data = 20L + fmtSize;
        if (fmtSize < 16 || data + 8 > b.Length) return b;
        "data"u8.CopyTo(b.AsSpan((int)data));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan((int)data + 4), dataSize);
        return b;
    }

    // Narrations come from strangers: a chunk size that steps backwards or runs off the end ends the
    // estimate (no length) instead of looping for ever or throwing.
    [Theory]
    [InlineData(16, 8000, 1.0)]        // one second of 8000 bytes a second
    [InlineData(16, 80_000_000, 1.0)]  // a data size past the end counts what is there
    [InlineData(-8, 8000, 0.0)]        // a "fmt " chunk of size -8 would come back to itself
    [InlineData(int.MaxValue, 8000, 0.0)] // a chunk far past the end
    public void WavLengthFromItsChunks(int fmtSize, int dataSize, double seconds)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Wav(fmtSize, dataSize));
            Assert.Equal(seconds, AudioLength.Estimate(path), 1);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AFileThatIsNoSoundHasNoLength()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', 5000).ToArray());
            Assert.Equal(0, AudioLength.Estimate(path));
        }
        finally { File.Delete(path); }
    }
}
