/*
 * Turns a WAV stream into interleaved floats by walking its chunks once and then reading the data
 * chunk on demand. Open steps from chunk to chunk, lets ReadFormat validate the format chunk, and
 * builds the decoder when it reaches the data chunk, so the format must come first. Read and Seek
 * then share the stream's position and the frame counter, which must move together: position
 * equals dataStart plus frame times blockAlign. Positions and lengths are counted in frames, one
 * sample for each channel, and become bytes only through blockAlign.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// WAV read by us, so no native parser sees a guide's bytes: integer PCM of 8, 16, 24 or 32 bits and
/// 32-bit float, plain or WAVE_FORMAT_EXTENSIBLE (whose extension must be there and name PCM or float).
/// Every chunk size is checked against the file before it is used; the data chunk must lie whole
/// inside the file.
/// </summary>
public sealed class WavDecoder : SoundDecoder
{
    /// <summary>Chunks looked at before the data chunk: a file of millions of empty chunks is refused, not walked.</summary>
    public const int MaxChunks = 1000;

    private const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;
    // The tail shared by the KSDATAFORMAT_SUBTYPE GUIDs; their first two bytes are the format tag.
    private static ReadOnlySpan<byte> SubFormatTail => new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 };

    private readonly Stream stream;
    private readonly int channels, rate, bits, blockAlign;
    private readonly bool isFloat;
    private readonly long dataStart, frames;
    /// <summary>
    /// Index of the next frame Read will decode, from 0 to frames; changing it without moving the
    /// stream would make the end-of-sound check wrong.
    /// </summary>
    private long frame;
    private byte[] buffer = Array.Empty<byte>();

    /// <summary>
    /// Leaves the stream at the first sample, so Read works without a Seek before it. Expects
    /// values ReadFormat has accepted; 2 channels of 16 bits give a blockAlign of 4.
    /// </summary>
    private WavDecoder(Stream stream, int channels, int rate, int bits, bool isFloat, long dataStart, long frames)
    {
        this.stream = stream;
        this.channels = channels;
        this.rate = rate;
        this.bits = bits;
        this.isFloat = isFloat;
        blockAlign = channels * bits / 8;
        this.dataStart = dataStart;
        this.frames = frames;
        stream.Position = dataStart;
    }

    public override int Channels => channels;
    public override int SampleRate => rate;
    public override double LengthSeconds => (double)frames / rate;

    /// <summary>Reads the headers; throws <see cref="SoundFormatException"/> naming what is wrong. The stream must seek.</summary>
    public static WavDecoder Open(Stream stream)
    {
        var fileLength = stream.Length;
        Span<byte> head = stackalloc byte[12];
        if (ReadFully(stream, head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new SoundFormatException("not a WAV file (no RIFF/WAVE header)");

        Format? format = null;
        // Held as long, since a chunk size can be any 32-bit unsigned value and the sums below
        // must not wrap.
        long pos = 12;
        Span<byte> chunk = stackalloc byte[8];
        for (var n = 0; n < MaxChunks; n++)
        {
            if (pos + 8 > fileLength) break;
            stream.Position = pos;
            if (ReadFully(stream, chunk) < 8) break;
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = pos + 8;
            // The test above keeps body within the file, so the subtraction cannot go negative,
            // and a later skip or data read relies on a size that fits.
            if (size > fileLength - body)
                throw new SoundFormatException($"its {Name(id)} chunk claims {size} bytes, but only {fileLength - body} follow");
            if (id.SequenceEqual("fmt "u8)) format = ReadFormat(stream, size);
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw new SoundFormatException("its data chunk comes before its format chunk");
                // Whole frames only: 10 bytes of data at 4 bytes a frame count as 2 frames, and
                // the last 2 bytes are never played. BlockAlign cannot be zero here, because
                // ReadFormat requires at least one channel and 8 bits.
                var count = size / f.BlockAlign;
                if (count == 0) throw new SoundFormatException("its data chunk holds no samples");
                return new WavDecoder(stream, f.Channels, f.Rate, f.Bits, f.IsFloat, body, count);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a 5-byte
            // chunk with its body at 20 puts the next header at 26, not 25.
            pos = body + size + (size & 1);
        }
        if (pos + 8 <= fileLength) throw new SoundFormatException($"no data chunk among its first {MaxChunks} chunks");
        throw new SoundFormatException(format == null ? "it has no format chunk" : "it has no data chunk");
    }

    private readonly record struct Format(int Channels, int Rate, int Bits, bool IsFloat)
    {
        public int BlockAlign => Channels * Bits / 8;
    }

    private static Format ReadFormat(Stream stream, long size)
    {
        if (size < 16) throw new SoundFormatException($"its format chunk is {size} bytes, 16 at least are needed");
        Span<byte> f = stackalloc byte[40];
        // Takes at most the 40 bytes the extensible form needs; anything longer is skipped by
        // Open, which works out the next chunk from the size and not from where this read stops.
        var got = ReadFully(stream, f[..(int)Math.Min(size, 40)]);
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);

        if (tag == Extensible)
        {
            // The format that froze the native decoder: "extensible" with the extension missing.
            if (got < 40) throw new SoundFormatException($"its format says WAVE_FORMAT_EXTENSIBLE but its format chunk is {size} bytes, not 40");
            int extension = BinaryPrimitives.ReadUInt16LittleEndian(f[16..]);
            if (extension < 22) throw new SoundFormatException($"its WAVE_FORMAT_EXTENSIBLE extension is {extension} bytes, not 22");
            int validBits = BinaryPrimitives.ReadUInt16LittleEndian(f[18..]);
            var mask = BinaryPrimitives.ReadUInt32LittleEndian(f[20..]);
            if (validBits > bits) throw new SoundFormatException($"it says {validBits} valid bits in samples of {bits}");
            // Fewer named speakers than channels is accepted, an empty mask included; a mask of
            // 0x3 with one channel is refused.
            if (BitOperations.PopCount(mask) > channels)
                throw new SoundFormatException($"its speaker mask names {BitOperations.PopCount(mask)} speakers for {channels} channels");
            if (!f[26..40].SequenceEqual(SubFormatTail)) throw new SoundFormatException("its WAVE_FORMAT_EXTENSIBLE sub-format is not PCM or float");
            // Puts the sub-format's own tag in place of the extensible one, so the checks below
            // treat both forms alike.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
        }

        var isFloat = tag == Float;
        if (tag == Pcm) { if (bits is not (8 or 16 or 24 or 32)) throw new SoundFormatException($"PCM of {bits} bits is not played (8, 16, 24 or 32)"); }
        else if (isFloat) { if (bits != 32) throw new SoundFormatException($"float samples of {bits} bits are not played (32 only)"); }
        else throw new SoundFormatException($"format 0x{tag:X4} is not played (PCM or 32-bit float only)");
        SoundFile.CheckShape(channels, rate);
        // Read steps by the computed block size, so a file that declares another would be decoded
        // out of line.
        if (blockAlign != channels * bits / 8)
            throw new SoundFormatException($"its block size {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(channels, (int)rate, bits, isFloat);
    }

    public override int Read(Span<float> samples)
    {
        // Rounds the request down to whole frames and stops at the data chunk's end, so chunks
        // stored after it are never decoded as sound.
        var want = Math.Min(samples.Length / channels, frames - frame);
        if (want <= 0) return 0;
        var bytes = (int)want * blockAlign;
        if (buffer.Length < bytes) buffer = new byte[bytes];
        var got = ReadFully(stream, buffer.AsSpan(0, bytes)) / blockAlign;
        // The file was checked to hold the whole data chunk; one cut short since has ended here.
        if (got == 0) throw new SoundFormatException("the file ends inside its data chunk");
        var count = got * channels;
        var src = buffer.AsSpan(0, got * blockAlign);
        var step = bits / 8;
        for (var i = 0; i < count; i++)
        {
            var s = src.Slice(i * step, step);
            // Integers are divided by half their range, so the lowest value gives exactly -1.
            // Eight-bit samples are unsigned with silence at 128. The 24-bit case builds the value
            // in the top bytes and shifts back to carry the sign: bytes 00 00 80 become -8388608,
            // hence -1. Floats pass as stored.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        frame += got;
        return count;
    }

    public override void Seek(double seconds)
    {
        // Truncates to a whole frame, so channels stay in step: 1.5 s at 44100 Hz is frame 66150.
        // Clamping to frames puts the position at the end, where Read returns 0.
        frame = Math.Clamp((long)(seconds * rate), 0, frames);
        stream.Position = dataStart + frame * blockAlign;
    }

    /// <summary>
    /// The decoder owns the stream once Open has returned it; when Open throws, closing the stream
    /// stays with the caller.
    /// </summary>
    public override void Dispose() => stream.Dispose();

    /// <summary>
    /// Keeps reading through short reads, so a result below the requested length means the stream
    /// has ended.
    /// </summary>
    private static int ReadFully(Stream stream, Span<byte> into) => stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);

    /// <summary>A chunk's name as it may stand in a log line: printable ASCII, anything else as '?'.</summary>
    private static string Name(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return "\"" + new string(c).TrimEnd() + "\"";
    }
}
