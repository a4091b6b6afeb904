using System.Buffers;
using System.Globalization;
using System.Text.Unicode;

namespace Cicerone.Engine;

/// <summary>
/// Reads small UTF-8 text files whole (documents, screen files, stored settings), refusing what
/// is too large or not text instead of reading it at any cost.
/// </summary>
public static class TextFile
{
    /// <summary>The largest text resource of a guide: 4 MiB.</summary>
    public const long MaxResourceBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The text of <paramref name="file"/>, or null with <paramref name="fault"/> saying why: larger
    /// than <paramref name="maxBytes"/>, or bytes that are not UTF-8 (with their line). A file
    /// whose size reads as zero is never opened and gives the empty text: that is also how a FIFO
    /// or a device looks, and opening one could block for good or never end. I/O errors throw.
    /// </summary>
    public static string? Read(string file, long maxBytes, out string? fault)
    {
        var text = Read(file, maxBytes, out fault, out var line);
        fault = AtLine(fault, line);
        return text;
    }

    /// <summary>A fault with the line it is on, when it has one.</summary>
    public static string? AtLine(string? fault, int line) =>
        line > 0 ? fault + string.Create(CultureInfo.InvariantCulture, $" at line {line}") : fault;

    /// <inheritdoc cref="Read(string, long, out string?)"/>
    /// <param name="faultLine">The line of bytes that are not UTF-8; 0 for other faults.</param>
    public static string? Read(string file, long maxBytes, out string? fault, out int faultLine)
    {
        fault = null;
        faultLine = 0;
        long length = new FileInfo(file).Length;
        if (length == 0) return string.Empty;
        if (length > maxBytes)
        {
            fault = TooLarge(maxBytes);
            return null;
        }

        byte[] bytes;
        int count;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            // The size may change between the look and the read; never read more than the cap allows.
            bytes = new byte[Math.Min(length, maxBytes) + 1];
            count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        }
        if (count > maxBytes)
        {
            fault = TooLarge(maxBytes);
            return null;
        }
        return Decode(bytes.AsSpan(0, count), out fault, out faultLine);
    }

    /// <summary>Strict UTF-8: a byte order mark is dropped, an invalid sequence is a fault with its line.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, out string? fault, out int faultLine)
    {
        fault = null;
        faultLine = 0;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        char[] chars = ArrayPool<char>.Shared.Rent(bytes.Length);
        try
        {
            var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false);
            if (status != OperationStatus.Done)
            {
                faultLine = 1 + bytes[..read].Count((byte)'\n');
                fault = string.Create(CultureInfo.InvariantCulture, $"not UTF-8 text: byte 0x{bytes[read]:X2}");
                return null;
            }
            return new string(chars, 0, written);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static string TooLarge(long maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"larger than {maxBytes} bytes");
}
