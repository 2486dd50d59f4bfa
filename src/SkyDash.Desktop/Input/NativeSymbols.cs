using System.Text;

namespace SkyDash.Desktop.Input;

/// <summary>
/// Addresses of functions inside a loaded ELF library that it does not export, from its symbol
/// table: the library's load address (from /proc/self/maps) plus each symbol's value.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library whose file name starts with <paramref name="library"/>, or null when any is missing.</summary>
    public static nint[]? Find(string library, params string[] names)
    {
        (string Path, long Base)? loaded = LoadedAt(library);
        if (loaded is not { } l) return null;
        long[]? values = SymbolValues(l.Path, names);
        if (values is null) return null;
        var addresses = new nint[values.Length];
        for (int i = 0; i < values.Length; i++) addresses[i] = (nint)(l.Base + values[i]);
        return addresses;
    }

    private static (string, long)? LoadedAt(string library)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path": the mapping at offset 0 is the load base.
            string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[2] != "00000000") continue;
            string path = f[5].Trim();
            if (!Path.GetFileName(path).StartsWith(library, StringComparison.Ordinal)) continue;
            return (path, Convert.ToInt64(f[0].Split('-')[0], 16));
        }
        return null;
    }

    private static long[]? SymbolValues(string path, string[] names)
    {
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file.");
        long shoff = BitConverter.ToInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A), shnum = BitConverter.ToUInt16(elf, 0x3C);
        var found = new long[names.Length];
        int left = names.Length;
        for (int s = 0; s < shnum; s++)
        {
            long h = shoff + (long)s * shentsize;
            if (h + 64 > elf.Length) throw new InvalidDataException($"'{path}' has a cut section table.");
            if (BitConverter.ToUInt32(elf, (int)h + 4) != 2) continue; // SHT_SYMTAB
            long offset = BitConverter.ToInt64(elf, (int)h + 0x18), size = BitConverter.ToInt64(elf, (int)h + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, (int)h + 0x28);
            long strings = BitConverter.ToInt64(elf, (int)(shoff + (long)link * shentsize) + 0x18);
            for (long e = offset; e + 24 <= offset + size && e + 24 <= elf.Length; e += 24)
            {
                long nameAt = strings + BitConverter.ToUInt32(elf, (int)e);
                int i = IndexOf(names, elf, nameAt);
                if (i < 0 || found[i] != 0) continue;
                found[i] = BitConverter.ToInt64(elf, (int)e + 8);
                if (--left == 0) return found;
            }
        }
        return null;
    }

    private static int IndexOf(string[] names, byte[] elf, long at)
    {
        for (int i = 0; i < names.Length; i++)
        {
            string n = names[i];
            if (at + n.Length >= elf.Length || elf[at + n.Length] != 0) continue;
            if (Encoding.ASCII.GetString(elf, (int)at, n.Length) == n) return i;
        }
        return -1;
    }
}
