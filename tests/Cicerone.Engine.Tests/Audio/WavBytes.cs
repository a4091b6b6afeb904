/*
 * Builds WAV files in memory for tests, well formed by default and wrong in any field a test
 * chooses to set. Build lays out the header and chunks from the properties without checking that
 * they agree. Sine fills the properties for a real tone, and Sample gives the exact value behind
 * each of its samples.
 */
using System.Buffers.Binary;

namespace Cicerone.Engine.Tests.Audio;

/// <summary>WAV files made in tests: a RIFF header, a format chunk and a data chunk, each field settable to any value.</summary>
internal sealed record WavBytes
{
    public ushort Tag { get; init; } = 1;
    public int Channels { get; init; } = 1;
    public uint Rate { get; init; } = 8000;
    public int Bits { get; init; } = 16;
    public int? BlockAlign { get; init; }
    /// <summary>The format chunk's size field; 40 gives the WAVE_FORMAT_EXTENSIBLE extension.</summary>
    public uint FmtSize { get; init; } = 16;
    public ushort ExtensionSize { get; init; } = 22;
    public ushort SubFormat { get; init; } = 1;
    public uint ChannelMask { get; init; }
    public ushort ValidBits { get; init; }
    /// <summary>The data chunk's size field; by default the length of <see cref="Data"/>.</summary>
    public uint? DataSize { get; init; }
    public byte[] Data { get; init; } = new byte[1600];

    /// <summary>
    /// The fallback covers the whole product: 1 channel of 16 bits gives 2 bytes a frame.
    /// </summary>
    public int Align => BlockAlign ?? Channels * Bits / 8;

    public byte[] Build()
    {
        // Only the bytes written are capped at 40; the size field keeps the full FmtSize, so a
        // huge claim costs no memory. Below 16, the data chunk written later covers the end of the
        // fields.
        var fmtBody = (int)Math.Min(FmtSize, 40);
        var b = new byte[12 + 8 + fmtBody + 8 + Data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header: the default file of 1644 bytes stores
        // 1636.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), FmtSize);
        var f = b.AsSpan(20);
        BinaryPrimitives.WriteUInt16LittleEndian(f, Tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f[8..], (uint)(Rate * Align));
        BinaryPrimitives.WriteUInt16LittleEndian(f[12..], (ushort)Align);
        BinaryPrimitives.WriteUInt16LittleEndian(f[14..], (ushort)Bits);
        if (fmtBody >= 40)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f[16..], ExtensionSize);
            BinaryPrimitives.WriteUInt16LittleEndian(f[18..], ValidBits);
            BinaryPrimitives.WriteUInt32LittleEndian(f[20..], ChannelMask);
            BinaryPrimitives.WriteUInt16LittleEndian(f[24..], SubFormat);
            // These 14 bytes follow the sub-format at offset 24 and fill the chunk to exactly 40.
            new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 }.CopyTo(f[26..]);
        }
        var d = b.AsSpan(20 + fmtBody);
        "data"u8.CopyTo(d);
        BinaryPrimitives.WriteUInt32LittleEndian(d[4..], DataSize ?? (uint)Data.Length);
        Data.CopyTo(d[8..]);
        return b;
    }

    /// <summary>One second of a 440 Hz sine at half scale, as <paramref name="bits"/>-bit samples (32 with <paramref name="asFloat"/>: float).</summary>
    public static WavBytes Sine(int bits = 16, bool asFloat = false, int rate = 8000, bool extensible = false)
    {
        // One second of 16-bit sound at 8000 Hz takes 16000 bytes. Float needs bits at 32, as each
        // sample is written as 4 bytes.
        var step = bits / 8;
        var data = new byte[rate * step];
        for (var i = 0; i < rate; i++)
        {
            var v = Sample(i, rate);
            var s = data.AsSpan(i * step, step);
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
            else if (bits == 8) s[0] = (byte)(128 + Math.Round(v * 127));
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
            else if (bits == 24) { var x = (int)Math.Round(v * 8388607); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); }
            else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647));
        }
        // 3 marks float samples and 1 whole-number ones. An extensible file carries this in
        // SubFormat instead, with 0xFFFE as its tag.
        ushort tag = asFloat ? (ushort)3 : (ushort)1;
        return new WavBytes
        {
            Tag = extensible ? (ushort)0xFFFE : tag, SubFormat = tag, FmtSize = extensible ? 40u : 16u,
            ChannelMask = extensible ? 4u : 0, ValidBits = extensible ? (ushort)bits : (ushort)0,
            Rate = (uint)rate, Bits = bits, Data = data,
        };
    }

    /// <summary>
    /// The product is a double from its first factor, so nothing is lost to whole-number division.
    /// </summary>
    public static double Sample(int i, int rate) => 0.5 * Math.Sin(2 * Math.PI * 440 * i / rate);
}
