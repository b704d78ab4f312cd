using System.Buffers.Binary;
using System.Text;

namespace Exam3D.Raylib.Ui;

/// <summary>Reads the addresses of named symbols from a 64-bit little-endian ELF file's full symbol table
/// (".symtab"), which also lists the functions the library does not export.</summary>
static class ElfSymbols
{
    const uint SymbolTable = 2;

    /// <summary>The values (addresses relative to the library's load base) of <paramref name="names"/>;
    /// names not found are missing from the answer. Empty when the file is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] elf;
        try { elf = File.ReadAllBytes(path); }
        catch (IOException) { return found; }
        catch (UnauthorizedAccessException) { return found; }
        var span = elf.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (elf.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(span) != 0x7F454C46 || elf[4] != 2 || elf[5] != 1) return found;
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < count; i++)
        {
            var section = Slice(span, sectionTable + (long)i * entrySize, 64);
            if (section.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var strings = Slice(span, sectionTable + (long)link * entrySize, 64);
            if (strings.IsEmpty || symbolSize < 24) continue;
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (long s = offset; s + symbolSize <= offset + size && s + symbolSize <= elf.Length; s += symbolSize)
            {
                var symbol = span.Slice((int)s, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                string name = NameAt(span, stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> all, long at, int length) =>
        at < 0 || at + length > all.Length ? default : all.Slice((int)at, length);

    static string NameAt(ReadOnlySpan<byte> all, long at)
    {
        if (at < 0 || at >= all.Length) return "";
        var rest = all[(int)at..];
        int end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }
}
