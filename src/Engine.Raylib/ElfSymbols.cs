/*
 * Looks up symbol values by walking the file's own tables: the ELF header gives the section table,
 * each symbol table section there names a linked string section, and each symbol entry points into
 * it for its name. The whole file is read into memory first, and read errors reach the caller. A
 * header or section that fails its check ends the walk with whatever was found so far, so callers
 * compare the count with what they asked for.
 */
using System.Buffers.Binary;
using System.Text;

namespace StickyBlob.Engine.Raylib;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>The value (offset from the load base) of each of <paramref name="names"/> found; empty for a file that is no such ELF.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        // An ELF64 header is 64 bytes, so the fixed offsets read below exist. Byte 4 is the class
        // (2 is 64-bit) and byte 5 the byte order (1 is little-endian).
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            return found;
        }
        var sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionTable <= 0 || sectionTable + (long)sectionSize * sectionCount > span.Length)
        {
            return found;
        }
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice((int)(sectionTable + (long)i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable)
            {
                continue;
            }
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // The link field is the section index of the string table holding this table's names.
            // An ELF64 symbol takes 24 bytes, the least an entry may measure.
            if (link >= sectionCount || entrySize < 24 || offset < 0 || offset + size > span.Length)
            {
                return found;
            }
            var strings = span.Slice((int)(sectionTable + (long)link * sectionSize), 64);
            var stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsOffset < 0 || stringsOffset + stringsSize > span.Length)
            {
                return found;
            }
            var table = span.Slice((int)stringsOffset, (int)stringsSize);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = span.Slice((int)at, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols carry value 0 and unnamed ones name offset 0; neither gives an
                // address to look up.
                if (value == 0 || nameAt <= 0 || nameAt >= table.Length)
                {
                    continue;
                }
                // Names are zero-terminated inside one shared block; an unterminated last name
                // runs to the block's end.
                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    // When a name occurs more than once, the last entry with a nonzero value wins.
                    found[name] = value;
                }
            }
        }
        return found;
    }
}
