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
        var values = ReadSymbols(File.ReadAllBytes(path), wanted);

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

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(long address)
    {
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

    /// <summary>Values of the wanted symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, long> ReadSymbols(ReadOnlySpan<byte> elf, IReadOnlySet<string> wanted)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            throw new BadImageFormatException("not a 64-bit little-endian ELF file");
        var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < SectionHeaderSize || sections < 0 || sections + (long)count * entrySize > elf.Length)
            throw new BadImageFormatException("section headers out of the file");

        for (var s = 0; s < count; s++)
        {
            var header = elf.Slice((int)(sections + s * entrySize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            var (table, tableSize) = Extent(elf, header);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= count) throw new BadImageFormatException("symbol names out of the file");
            var (names, namesSize) = Extent(elf, elf.Slice((int)(sections + link * entrySize), SectionHeaderSize));
            for (var at = table; at + SymbolSize <= table + tableSize; at += SymbolSize)
            {
                var symbol = elf.Slice((int)at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= namesSize) continue;
                var text = elf.Slice((int)(names + nameAt), (int)(namesSize - nameAt));
                var end = text.IndexOf((byte)0);
                if (end <= 0) continue;
                var symbolName = Encoding.ASCII.GetString(text[..end]);
                if (wanted.Contains(symbolName)) found[symbolName] = (long)BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static (long offset, long size) Extent(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        if (offset < 0 || size < 0 || offset + size > elf.Length) throw new BadImageFormatException("section out of the file");
        return (offset, size);
    }
}
