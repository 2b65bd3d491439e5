/*
 * Looks symbols up by walking the file's section headers: each symbol table found leads to its
 * linked string table, where names are compared as raw bytes. Positions computed from the file's
 * own fields pass through Checked before the little-endian readers use them, so a truncated file
 * ends in a FormatException. GlfwMouseHook adds the results to the library's load base to get
 * callable addresses.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kordu.Desktop;

/// <summary>
/// Reads the offsets of named symbols from the full symbol table of a 64-bit little-endian ELF shared
/// library: also the functions the library uses inside itself but does not export.
/// </summary>
public static class ElfSymbols
{
    /// <summary>The offset of each name from the library's load address; 0 for a name the table lacks.</summary>
    public static ulong[] Find(string file, params string[] names)
    {
        byte[] f = File.ReadAllBytes(file);
        var found = new ulong[names.Length];
        byte[][] wanted = names.Select(static n => Encoding.ASCII.GetBytes(n)).ToArray();
        // Byte 4 is the class (2 for 64-bit), byte 5 the byte order (1 for little-endian). The
        // 64-byte minimum covers the whole ELF header, so the fixed-offset reads below stay in
        // range.
        if (f.Length < 64 || !f.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) || f[4] != 2 || f[5] != 1)
            throw new FormatException($"{file}: not a 64-bit little-endian ELF file.");
        ulong sectionsAt = U64(f, 0x28);
        int sectionSize = U16(f, 0x3A), sections = U16(f, 0x3C);
        for (int s = 0; s < sections; s++)
        {
            int header = Checked(f, sectionsAt + (ulong)(s * sectionSize), 64);
            const uint SymbolTable = 2;
            if (U32(f, header + 4) != SymbolTable) continue;
            ulong offset = U64(f, header + 0x18), size = U64(f, header + 0x20), entry = U64(f, header + 0x38);
            // The field at 0x28 is the index of the section holding this table's names.
            int stringsHeader = Checked(f, sectionsAt + U32(f, header + 0x28) * (ulong)sectionSize, 64);
            ulong strings = U64(f, stringsHeader + 0x18), stringsSize = U64(f, stringsHeader + 0x20);
            // This also rules out zero, which would break the division below.
            if (entry < 24) throw new FormatException($"{file}: symbol entries of {entry} bytes.");
            for (ulong i = 0; i < size / entry; i++)
            {
                int sym = Checked(f, offset + i * entry, 24);
                uint name = U32(f, sym);
                if (name >= stringsSize) continue;
                int at = Checked(f, strings + name, 1);
                int end = Array.IndexOf(f, (byte)0, at);
                if (end < 0) continue;
                ReadOnlySpan<byte> symbolName = f.AsSpan(at, end - at);
                // The first non-zero value wins; an undefined symbol has value 0 and leaves the
                // slot open for a later entry.
                for (int k = 0; k < wanted.Length; k++)
                    if (found[k] == 0 && symbolName.SequenceEqual(wanted[k])) found[k] = U64(f, sym + 8);
            }
        }
        return found;
    }

    private static int Checked(byte[] f, ulong at, int length)
    {
        // The subtraction can't go negative, as Find has ensured 64 bytes and no caller asks for
        // more. With 1000 bytes and length 24, 976 passes and 977 throws.
        if (at > (ulong)(f.Length - length)) throw new FormatException("The ELF file is cut short: a table lies past its end.");
        return (int)at;
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at, 2));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at, 4));
    private static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at, 8));
}
