using System.Buffers.Binary;
using System.Text;

namespace HarborRoll.Engine;

/// <summary>
/// Reads the symbol table of a 64-bit little-endian ELF shared library (Linux): the address, relative
/// to the library's load address, of functions that it defines but does not export. Used to reach the
/// window library that Raylib carries inside its own shared library.
/// </summary>
public static class ElfSymbols
{
    private const uint SymbolTableSection = 2;

    /// <summary>The values of the named symbols, or null when the file is not a 64-bit little-endian
    /// ELF file with a symbol table; a name that is not found is missing from the result.</summary>
    public static Dictionary<string, ulong>? Read(byte[] file, IReadOnlyCollection<string> names)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' ||
            file[4] != 2 || file[5] != 1)
        {
            return null;
        }
        var span = file.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length)
        {
            return null;
        }
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= sectionCount || entrySize < 24 || offset + size > (ulong)file.Length)
            {
                return null;
            }
            var strings = span.Slice((int)sectionsAt + link * sectionSize, sectionSize);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length)
            {
                return null;
            }
            var names8 = span.Slice((int)stringsAt, (int)stringsSize);
            var found = new Dictionary<string, ulong>();
            for (ulong at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var entry = span.Slice((int)at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if (value == 0 || nameAt <= 0 || nameAt >= names8.Length)
                {
                    continue;
                }
                var rest = names8[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found[name] = value;
                }
            }
            return found;
        }
        return null;
    }
}
