using System.Buffers.Binary;
using System.Text;

namespace Platform.Desktop;

/// <summary>
/// The functions a loaded ELF shared library keeps to itself: their addresses, read from the
/// file's own symbol table (which a library not stripped still carries beside the exported one).
/// </summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int FunctionType = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library at <paramref name="path"/>, placed
    /// as <paramref name="anchor"/> (one of its exported functions, at <paramref name="anchorAddress"/>)
    /// places it; null when the file is no 64-bit little-endian ELF, has no symbol table, or lacks any of the names.
    /// </summary>
    public static IntPtr[]? Find(string path, string anchor, IntPtr anchorAddress, params string[] names)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var values = Values(file, [anchor, .. names]);
        if (values == null)
        {
            return null;
        }

        var bias = (long)anchorAddress - (long)values[0];
        var addresses = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            addresses[i] = (IntPtr)((long)values[i + 1] + bias);
        }

        return addresses;
    }

    /// <summary>The values of the function symbols named, in the file's symbol table; null unless all are there.</summary>
    public static ulong[]? Values(ReadOnlySpan<byte> file, string[] names)
    {
        // e_ident: the magic, 64-bit class, little-endian data.
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return null;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)file.Length)
        {
            return null;
        }

        var wanted = new byte[names.Length][];
        for (var i = 0; i < names.Length; i++)
        {
            wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        }

        var values = new ulong[names.Length];
        var found = 0;
        for (var s = 0; s < sectionCount; s++)
        {
            var section = file.Slice((int)sectionsAt + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            if (!TrySlice(file, section, out var symbols))
            {
                return null;
            }

            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount || !TrySlice(file, file.Slice((int)sectionsAt + (int)link * sectionSize, 64), out var strings))
            {
                return null;
            }

            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType)
                {
                    continue;
                }

                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var i = 0; i < wanted.Length; i++)
                {
                    if (values[i] == 0 && name.SequenceEqual(wanted[i]))
                    {
                        values[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                        found++;
                    }
                }
            }
        }

        return found == names.Length ? values : null;
    }

    private static bool TrySlice(ReadOnlySpan<byte> file, ReadOnlySpan<byte> section, out ReadOnlySpan<byte> content)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        if (offset > (ulong)file.Length || size > (ulong)file.Length - offset)
        {
            content = default;
            return false;
        }

        content = file.Slice((int)offset, (int)size);
        return true;
    }
}
