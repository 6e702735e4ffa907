/*
 * Finds the values of named symbols in an ELF image held in memory. Read checks the file header,
 * walks the section headers to each symbol table, follows that table's link to its string table
 * and compares the entries' names with the wanted ones. Results keep the order of the names passed
 * in. Sections are cut out through Slice, which raises InvalidDataException when one does not fit
 * the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stuntline.Desktop.Input;

/// <summary>Looks names up in the full symbol table of a 64-bit little-endian ELF file (local symbols included).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>Each name's value (its address relative to the load base), 0 where it is missing.</summary>
    public static ulong[] Read(ReadOnlySpan<byte> file, params string[] names)
    {
        var found = new ulong[names.Length];
        // The length test comes first, so these index reads and the fixed header offsets read
        // below stay inside the span.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
        {
            throw new InvalidDataException("not an ELF file");
        }

        if (file[4] != 2 || file[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        // An offset above int.MaxValue raises OverflowException here rather than wrapping to a
        // wrong position.
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        var wanted = new byte[names.Length][];
        for (var i = 0; i < names.Length; i++)
        {
            wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        }

        for (var s = 0; s < sectionCount; s++)
        {
            var header = Slice(file, sectionsAt + (s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            var table = Slice(file, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));
            // The symbol table's link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringsHeader = Slice(file, sectionsAt + (link * SectionHeaderSize), SectionHeaderSize);
            var strings = Slice(file, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..])));
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Offset 0 means an unnamed symbol, and an offset too big for int has turned
                // negative in the cast, so both are skipped.
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var i = 0; i < wanted.Length; i++)
                {
                    // The first non-zero value wins; an entry with value 0 leaves the slot open
                    // for a later one of the same name.
                    if (found[i] == 0 && name.SequenceEqual(wanted[i]))
                    {
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    }
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, int start, int length)
    {
        // Subtracting avoids the overflow start + length could have: with 100 bytes and length 64,
        // start 36 passes and 40 throws.
        if (start < 0 || length < 0 || start > file.Length - length)
        {
            throw new InvalidDataException("a section lies outside the file");
        }

        return file.Slice(start, length);
    }
}
