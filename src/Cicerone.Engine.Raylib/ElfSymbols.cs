using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Cicerone.Engine.Raylib;

/// <summary>
/// Finds a function that a loaded ELF shared library has but does not export, by its entry in the
/// library file's symbol table. The library's load address is worked out from exported functions,
/// and every one of them must agree with the table, or nothing is found.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2; // SHT_SYMTAB
    private const int SymbolSize = 24;        // sizeof(Elf64_Sym)
    private const int SectionHeaderSize = 64; // sizeof(Elf64_Shdr)

    /// <param name="library">A handle from <see cref="NativeLibrary"/>.</param>
    /// <param name="names">The hidden functions.</param>
    /// <param name="exported">At least one exported function of the same library, to place and check the table by.</param>
    /// <returns>The addresses of those of <paramref name="names"/> the table has; null, with the reason, when the table cannot be used.</returns>
    public static Dictionary<string, IntPtr>? FindHidden(IntPtr library, IReadOnlyCollection<string> names, string[] exported, out string? reason)
    {
        var addresses = new long[exported.Length];
        for (var i = 0; i < exported.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(library, exported[i], out var a)) { reason = $"no export {exported[i]}"; return null; }
            addresses[i] = a;
        }
        var path = MappedFile(addresses[0]);
        if (path == null) { reason = "library file not found among the process's mappings"; return null; }

        var wanted = new HashSet<string>(exported, StringComparer.Ordinal);
        wanted.UnionWith(names);
        var values = ReadSymbols(path, wanted);

        if (!values.TryGetValue(exported[0], out var first)) { reason = $"no symbol table entry for {exported[0]}"; return null; }
        var loadAddress = addresses[0] - first;
        for (var i = 0; i < exported.Length; i++)
        {
            if (!values.TryGetValue(exported[i], out var v) || loadAddress + v != addresses[i])
            {
                reason = $"the symbol table of {Path.GetFileName(path)} does not match the loaded library";
                return null;
            }
        }
        reason = null;
        var found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
        foreach (var name in names)
            if (values.TryGetValue(name, out var target)) found[name] = (IntPtr)(loadAddress + target);
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern unsafe int DlAddr(IntPtr address, DlInfo* info);

    /// <summary>The file of the loaded library an address of this process lies in: asked of the dynamic loader, else found in /proc/self/maps.</summary>
    private static string? MappedFile(long address)
    {
        try
        {
            DlInfo info;
            unsafe
            {
                if (DlAddr((IntPtr)address, &info) == 0) info = default;
            }
            if (Marshal.PtrToStringUTF8(info.FileName) is { Length: > 0 } file && Path.IsPathRooted(file)) return file;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        // A .NET process maps a thousand files and more: reading them all is the slow way.
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) ||
                !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) ||
                address < start || address >= end)
                continue;
            var slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>
    /// Values of the wanted symbols in the symbol table of a 64-bit little-endian ELF file. Only the headers
    /// and the table with its names are read (a few hundred kilobytes of a library of megabytes).
    /// </summary>
    internal static Dictionary<string, long> ReadSymbols(string path, IReadOnlySet<string> wanted)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        var header = Read(file, length, 0, 64);
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            throw new BadImageFormatException("not a 64-bit little-endian ELF file");
        var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SectionHeaderSize) throw new BadImageFormatException("section headers out of the file");
        var headers = Read(file, length, sections, (long)count * entrySize);

        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        // Compared as bytes: a library's table has thousands of names, and only these few are wanted.
        var wantedNames = new string[wanted.Count];
        var wantedBytes = new byte[wanted.Count][];
        var k = 0;
        foreach (var name in wanted)
        {
            wantedNames[k] = name;
            wantedBytes[k++] = Encoding.ASCII.GetBytes(name);
        }
        for (var s = 0; s < count; s++)
        {
            var section = headers.AsSpan(s * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= count) throw new BadImageFormatException("symbol names out of the file");
            var table = Contents(file, length, section);
            var names = Contents(file, length, headers.AsSpan(link * entrySize, SectionHeaderSize));
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.AsSpan(at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= names.Length) continue;
                var text = names.AsSpan((int)nameAt);
                var end = text.IndexOf((byte)0);
                if (end <= 0) continue;
                var symbolName = text[..end];
                for (var w = 0; w < wantedBytes.Length; w++)
                    if (symbolName.SequenceEqual(wantedBytes[w])) found[wantedNames[w]] = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    /// <summary>A section's bytes, as its header places them.</summary>
    private static byte[] Contents(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, ReadOnlySpan<byte> header) =>
        Read(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));

    /// <summary>Bytes of the file that must all be there; a library's table is far below this bound.</summary>
    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, long offset, long size)
    {
        const long Most = 64 << 20;
        if (offset < 0 || size < 0 || size > Most || offset + size > length) throw new BadImageFormatException("section out of the file");
        var bytes = new byte[size];
        var done = 0;
        while (done < size)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) throw new BadImageFormatException("section out of the file");
            done += n;
        }
        return bytes;
    }
}
