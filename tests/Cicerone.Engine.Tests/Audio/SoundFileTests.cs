using System.Buffers.Binary;

namespace Cicerone.Engine.Tests.Audio;

/// <summary>Narrations are checked and decoded in managed code: known sounds decode to their samples, hostile ones are refused with a reason.</summary>
public class SoundFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-sound-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The file checked as the guide's files are (a regular file within the narration limit), then as a sound.</summary>
    private static SoundFile? Open(string path, out string? fault)
    {
        var file = GuideFile.Check(Path.GetFileName(path), path, FileKind.Narration, out fault);
        return file == null ? null : SoundFile.Open(file, out fault);
    }

    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    private static float[] DecodeAll(SoundFile sound)
    {
        using var decoder = sound.OpenDecoder();
        var all = new List<float>();
        var chunk = new float[1000 * sound.Channels];
        int n;
        while ((n = decoder.Read(chunk)) > 0) all.AddRange(chunk.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    [Theory]
    [InlineData(8, false, false)]
    [InlineData(16, false, false)]
    [InlineData(24, false, false)]
    [InlineData(32, false, false)]
    [InlineData(32, true, false)]
    [InlineData(16, false, true)]   // WAVE_FORMAT_EXTENSIBLE, PCM
    [InlineData(32, true, true)]    // WAVE_FORMAT_EXTENSIBLE, float
    public void ASineWavDecodesToItsSamples(int bits, bool asFloat, bool extensible)
    {
        var path = Write("sine.wav", WavBytes.Sine(bits, asFloat, extensible: extensible).Build());
        var sound = Open(path, out var fault);
        Assert.True(sound != null, fault);
        Assert.Equal((1, 8000, 1.0), (sound!.Channels, sound.SampleRate, sound.LengthSeconds));
        var samples = DecodeAll(sound);
        Assert.Equal(8000, samples.Length);
        var tolerance = bits == 8 ? 1 / 100.0 : 1 / 30000.0;
        for (var i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - WavBytes.Sample(i, 8000)) < tolerance, $"sample {i}: {samples[i]}");
    }

    // Lossy formats: the length from the headers, and a 440 Hz tone at half scale in what decodes.
    [Theory]
    [InlineData("sine440.ogg", SoundFormat.Vorbis, 22050)]
    [InlineData("sine440.mp3", SoundFormat.Mp3, 22050)]
    public void ASineInALossyFormatDecodesToItsTone(string name, SoundFormat format, int rate)
    {
        var sound = Open(Write(name, Fixture(name)), out var fault);
        Assert.True(sound != null, fault);
        Assert.Equal((format, 1, rate), (sound!.Format, sound.Channels, sound.SampleRate));
        var samples = DecodeAll(sound);
        // MP3 adds the encoder's delay (about two frames) before and after.
        var slack = format == SoundFormat.Mp3 ? 0.12 : 0.001;
        Assert.InRange(sound.LengthSeconds, 1.0 - 0.001, 1.0 + slack);
        Assert.InRange(samples.Length / (double)rate, 1.0 - 0.001, 1.0 + slack);
        // Half a second from the middle: 440 zero crossings, and the RMS of a half-scale sine.
        var middle = samples.AsSpan(rate / 10, rate / 2).ToArray();
        var crossings = 0;
        for (var i = 1; i < middle.Length; i++) if ((middle[i - 1] < 0) != (middle[i] < 0)) crossings++;
        Assert.InRange(crossings, 436, 444);
        var rms = Math.Sqrt(middle.Average(s => (double)s * s));
        Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.1);
    }

    [Fact]
    public void SeekingGoesToTheSampleAtThatTime()
    {
        var sound = Open(Write("sine.wav", WavBytes.Sine().Build()), out _)!;
        using var decoder = sound.OpenDecoder();
        decoder.Seek(0.5);
        var chunk = new float[10];
        Assert.Equal(10, decoder.Read(chunk));
        Assert.Equal(WavBytes.Sample(4000, 8000), chunk[0], tolerance: 1e-4);
        decoder.Seek(2);
        Assert.Equal(0, decoder.Read(chunk));
    }

    private static string DemoNarration() => Path.Combine(Imaging.PictureFuzzTests.DemoGuide(), "audio", "en", "welcome.ogg");

    // NVorbis, as served, was left by these seeks in a state its read looped in for ever.
    [Theory]
    [InlineData(0.0064)]
    [InlineData(4.05)]
    [InlineData(11.19)]
    public void ASeekIntoAnOggNarrationReadsOnToItsEnd(double at)
    {
        var sound = Open(DemoNarration(), out var fault);
        Assert.True(sound != null, fault);
        var frames = 0L;
        var reader = new Thread(() =>
        {
            using var decoder = sound!.OpenDecoder();
            decoder.Seek(at);
            var chunk = new float[4096];
            int n;
            while ((n = decoder.Read(chunk)) > 0) frames += n;
        }) { IsBackground = true };
        reader.Start();
        // Far more than it takes; a decoder that loops for ever fails here instead of hanging the run.
        Assert.True(reader.Join(TimeSpan.FromMinutes(1)), $"reading on from {at} s did not end");
        Assert.Equal(sound!.LengthSeconds - at, frames / (double)sound.SampleRate, 1);
    }

    [Fact]
    public void TheVorbisSeekMendFindsTheFieldsItMends()
    {
        // The mend reaches into NVorbis's decoder by name: another version of it must be looked at again.
        var decoder = typeof(NVorbis.StreamDecoder);
        Assert.NotNull(typeof(NVorbis.VorbisReader).GetField("_streamDecoder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance));
        Assert.NotNull(decoder.GetField("_prevPacketStart", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance));
        Assert.NotNull(decoder.GetField("_prevPacketEnd", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance));
    }

    private static byte[] Random(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static byte[] With(byte[] b, int at, params byte[] bytes)
    {
        b = (byte[])b.Clone();
        bytes.CopyTo(b, at);
        return b;
    }

    private static byte[] ManyChunks()
    {
        var wav = new List<byte>();
        wav.AddRange("RIFF\0\0\0\0WAVE"u8.ToArray());
        for (var i = 0; i < 1200; i++) wav.AddRange("junk\0\0\0\0"u8.ToArray());
        wav.AddRange(WavBytes.Sine().Build().AsSpan(12).ToArray());
        return wav.ToArray();
    }

    /// <summary>The Vorbis setup header of the sine fixture garbled: its codebooks no longer read.</summary>
    private static byte[] BrokenOggPages()
    {
        var ogg = Fixture("sine440.ogg");
        var setup = ogg.AsSpan().IndexOf("\u0005vorbis"u8);
        var b = (byte[])ogg.Clone();
        Random(600, 9).CopyTo(b, setup + 7);
        return b;
    }

    public static TheoryData<string, string, byte[]> HostileClips() => new()
    {
        { "empty.wav", "empty, or not a regular file", Array.Empty<byte>() },
        { "random.ogg", "not a WAV, Ogg Vorbis or MP3", Random(20_000, 1) },
        { "random.mp3", "no MPEG audio frame", Random(20_000, 2) },
        { "zeros.mp3", "no MPEG audio frame", new byte[100_000] },
        { "id3-too-long.mp3", "ID3 tag runs past", "ID3\u0004\0\0\u007f\u007f\u007f\u007f"u8.ToArray().Concat(new byte[1000]).ToArray() },
        { "truncated.wav", "\"data\" chunk claims 16000 bytes, but only 100 follow", WavBytes.Sine().Build()[..144] },
        { "absurd-data.wav", "\"data\" chunk claims 4294967295 bytes", new WavBytes { DataSize = uint.MaxValue }.Build() },
        { "absurd-fmt.wav", "\"fmt\" chunk claims 2147483647 bytes", new WavBytes { FmtSize = int.MaxValue }.Build() },
        { "extensible-no-extension.wav", "WAVE_FORMAT_EXTENSIBLE but its format chunk is 16 bytes", new WavBytes { Tag = 0xFFFE }.Build() },
        { "extensible-short.wav", "extension is 0 bytes", new WavBytes { Tag = 0xFFFE, FmtSize = 40, ExtensionSize = 0 }.Build() },
        { "extensible-adpcm.wav", "is not PCM or float", With(new WavBytes { Tag = 0xFFFE, FmtSize = 40 }.Build(), 20 + 26, 0xFF) },
        { "extensible-mask.wav", "speaker mask names 3 speakers for 1 channels", new WavBytes { Tag = 0xFFFE, FmtSize = 40, ChannelMask = 7 }.Build() },
        { "extensible-valid-bits.wav", "24 valid bits in samples of 16", new WavBytes { Tag = 0xFFFE, FmtSize = 40, ValidBits = 24 }.Build() },
        { "adpcm.wav", "format 0x0002 is not played", new WavBytes { Tag = 2, Bits = 4, BlockAlign = 256 }.Build() },
        { "12-bit.wav", "PCM of 12 bits", new WavBytes { Bits = 12, BlockAlign = 2 }.Build() },
        { "no-channels.wav", "0 channels", new WavBytes { Channels = 0, BlockAlign = 2 }.Build() },
        { "many-channels.wav", "1000 channels", new WavBytes { Channels = 1000, BlockAlign = 2 }.Build() },
        { "no-rate.wav", "sample rate of 0 Hz", new WavBytes { Rate = 0 }.Build() },
        { "huge-rate.wav", "sample rate of 4294967295 Hz", new WavBytes { Rate = uint.MaxValue }.Build() },
        { "block-align.wav", "block size 7 does not match", new WavBytes { BlockAlign = 7 }.Build() },
        { "no-samples.wav", "holds no samples", new WavBytes { Data = new byte[1] }.Build() },
        { "data-first.wav", "data chunk comes before its format chunk", "RIFF\u0010\0\0\0WAVEdata\u0002\0\0\0\0\0"u8.ToArray() },
        { "no-data.wav", "no data chunk", WavBytes.Sine().Build()[..36] },
        { "many-chunks.wav", "no data chunk among its first 1000 chunks", ManyChunks() },
        { "broken-pages.ogg", "does not decode", BrokenOggPages() },
        { "cut-headers.ogg", "does not decode", Fixture("sine440.ogg")[..200] },
        { "flac.flac", "FLAC is not played", "fLaC"u8.ToArray().Concat(new byte[100]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(HostileClips))]
    public void AHostileClipIsRefusedWithItsReason(string name, string reason, byte[] bytes)
    {
        var sound = Open(Write(name, bytes), out var fault);
        Assert.Null(sound);
        Assert.Contains(reason, fault);
    }

    // The demo's narration with a run of its bytes repeated (found by the fuzz run): NVorbis's first
    // read of it never returns. The check gives up in its time and the file is refused, so a visitor's
    // tap never waits on it for longer.
    [Fact]
    public void AClipItsDecoderIsStuckOnIsRefusedWhenTheCheckTakesTooLong()
    {
        Assert.Null(Open(Write("stuck.ogg", Fixture("stuck-decoder.ogg")), out var fault));
        Assert.Contains("took longer than 2 s", fault);
    }

    [Fact]
    public void AClipLongerThanTheLimitIsRefusedFromItsHeader()
    {
        // 8-bit mono at 8 kHz for 4 hours and a second: a sparse file of 115 MB, its data never read.
        var seconds = (uint)SoundFile.MaxSeconds + 1;
        var path = Write("long.wav", new WavBytes { Bits = 8, DataSize = seconds * 8000, Data = Array.Empty<byte>() }.Build());
        using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length + seconds * 8000L);
        Assert.Null(Open(path, out var fault));
        Assert.Contains("longer than 14400 s", fault);
    }

    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo, no padding: 417-byte frames of 1152 samples.
    private static byte[] Mp3Frames(int count, bool id3 = false, int xingFrames = 0)
    {
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0x00;
        var body = new byte[417 * count];
        for (var i = 0; i < count; i++) frame.CopyTo(body, i * 417);
        if (xingFrames > 0)
        {
            "Xing"u8.CopyTo(body.AsSpan(4 + 32));
            body[4 + 32 + 7] = 1;
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4 + 32 + 8), (uint)xingFrames);
        }
        if (!id3) return body;
        var tag = new byte[10 + 200];
        "ID3"u8.CopyTo(tag);
        tag[3] = 4;
        tag[8] = 1; tag[9] = 200 - 128; // size 200, syncsafe
        return tag.Concat(body).ToArray();
    }

    [Theory]
    [InlineData(100, false, 0, 2.606)]    // constant bit rate: size over bit rate
    [InlineData(100, true, 0, 2.606)]     // an ID3v2 tag before the first frame
    [InlineData(10, false, 1000, 26.122)] // a Xing header counts the frames
    public void Mp3LengthComesFromItsFirstFrame(int frames, bool id3, int xing, double seconds)
    {
        using var stream = new MemoryStream(Mp3Frames(frames, id3, xing));
        Assert.Equal(seconds, Mp3Decoder.Length(stream), 2);
    }
}
