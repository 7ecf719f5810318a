using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvo.Platform.Desktop.Input;

/// <summary>
/// Finds functions that libraylib.so contains but does not export, by reading the ELF symbol table of the
/// loaded library and placing the symbol relative to one exported function of known address. Linux only.
/// </summary>
internal static class NativeSymbols
{
    private const string Anchor = "InitWindow";

    /// <summary>The address of <paramref name="name"/> in the loaded Raylib library.</summary>
    public static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("Reading Raylib's symbol table is done on Linux only.");
        var path = LoadedRaylibPath();
        var symbols = ReadSymbols(File.ReadAllBytes(path), name, Anchor);
        if (!symbols.TryGetValue(name, out var target)) throw new EntryPointNotFoundException($"{name} is not in the symbol table of {path}.");
        if (!symbols.TryGetValue(Anchor, out var anchor)) throw new EntryPointNotFoundException($"{Anchor} is not in the symbol table of {path}.");
        var handle = NativeLibrary.Load(path);
        return NativeLibrary.GetExport(handle, Anchor) + (nint)(target - anchor);
    }

    private static string LoadedRaylibPath()
    {
        // Raylib-cs has loaded the library by the time a window is open; the process map says from where.
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal)) return line[at..];
        }
        throw new DllNotFoundException("libraylib.so is not loaded in this process.");
    }

    /// <summary>The values of the wanted symbols in a 64-bit little-endian ELF file's .symtab.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, params string[] wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var span = elf.AsSpan();
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var names = wanted.Select(Encoding.ASCII.GetBytes).ToArray();
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < sectionCount; i++)
        {
            var section = span[(sectionTable + i * sectionSize)..];
            const uint symbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != symbolTable) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[(sectionTable + link * sectionSize + 0x18)..]);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var nameAt = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                var nameEnd = span[nameAt..].IndexOf((byte)0);
                var symbolName = span.Slice(nameAt, nameEnd);
                for (var w = 0; w < names.Length; w++)
                    if (symbolName.SequenceEqual(names[w])) found[wanted[w]] = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
            }
        }
        return found;
    }
}
