/*
 * Assembles a font file from table bodies held in memory. The static builders fill the bodies in
 * big-endian order, and Bytes writes a 12-byte header, one 16-byte record per table and then the
 * bodies back to back. Set, Set16 and Rename edit the held tables, while the public properties
 * alter only what Bytes puts out, so all edits must come before that call.
 */
using System.Buffers.Binary;

namespace SkyDash.Platform.Tests.Resources;

/// <summary>
/// A three-glyph TrueType font built table by table (an empty .notdef, a square for 'A', and a
/// composite of the square), small enough to damage one field at a time.
/// </summary>
public sealed class TinyFont
{
    /// <summary>
    /// Tags stand in ascending order, as a TrueType directory expects. The 12 zero bytes of hmtx
    /// are three glyphs of 4 bytes each, matching the count of 3 in hhea and maxp.
    /// </summary>
    private readonly List<(string Tag, byte[] Data)> _tables = new()
    {
        ("cmap", Cmap()),
        ("glyf", Glyf()),
        ("head", Head()),
        ("hhea", Hhea()),
        ("hmtx", new byte[12]),
        ("loca", Loca()),
        ("maxp", new byte[] { 0, 0, 0x50, 0, 0, 3 }),
    };

    public uint Version { get; set; } = 0x00010000;
    public byte[]? Whole { get; set; }
    /// <summary>
    /// Added only to the length in the table's record; the body keeps its size. With "glyf" at 10,
    /// the record claims 62 bytes while 52 are written.
    /// </summary>
    public Dictionary<string, int> TableLengthDelta { get; } = new();

    public static byte[] Build() => new TinyFont().Bytes();

    public void Rename(string tag, string to)
    {
        // The table keeps its place in the directory; an unknown tag gives -1 and the next line
        // throws.
        int i = _tables.FindIndex(t => t.Tag == tag);
        _tables[i] = (to, _tables[i].Data);
    }

    public void Set(string tag, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(Table(tag).AsSpan(at), value);

    public void Set16(string tag, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(Table(tag).AsSpan(at), (ushort)value);

    public byte[] Bytes()
    {
        if (Whole is not null) return Whole;
        int offset = 12 + 16 * _tables.Count;
        var file = new byte[offset + _tables.Sum(t => t.Data.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(file, Version);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)_tables.Count);
        for (int i = 0; i < _tables.Count; i++)
        {
            (string tag, byte[] data) = _tables[i];
            Span<byte> record = file.AsSpan(12 + 16 * i);
            for (int c = 0; c < 4; c++) record[c] = (byte)tag[c];
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)(data.Length + TableLengthDelta.GetValueOrDefault(tag)));
            data.CopyTo(file, offset);
            offset += data.Length;
        }
        return file;
    }

    private byte[] Table(string tag) => _tables.First(t => t.Tag == tag).Data;

    private static byte[] Cmap()
    {
        // One Microsoft Unicode subtable, format 4: 'A' -> glyph 1, then the closing 0xFFFF segment.
        var t = new byte[12 + 32];
        W16(t, 2, 1);
        W16(t, 4, 3);
        W16(t, 6, 1);
        W32(t, 8, 12);
        int s = 12;
        W16(t, s, 4);
        W16(t, s + 2, 32);
        W16(t, s + 6, 4);
        W16(t, s + 14, 0x41);
        W16(t, s + 16, 0xFFFF);
        W16(t, s + 20, 0x41);
        W16(t, s + 22, 0xFFFF);
        // The delta is added modulo 65536: 1 - 0x41 is stored as 0xFFC0, and 0x41 + 0xFFC0 wraps
        // to glyph 1. The closing segment's delta of 1 likewise takes 0xFFFF to glyph 0.
        W16(t, s + 24, 1 - 0x41);
        W16(t, s + 26, 1);
        return t;
    }

    private static byte[] Glyf()
    {
        // Glyph 1: one contour of four on-curve points with word coordinates (34 bytes);
        // glyph 2: a composite of glyph 1 with word offsets (18 bytes).
        var t = new byte[34 + 18];
        W16(t, 0, 1);
        W16(t, 6, 500);
        W16(t, 8, 500);
        W16(t, 10, 3);
        for (int p = 0; p < 4; p++) t[14 + p] = 1;
        int c = 34;
        // A contour count of -1 marks a composite glyph.
        W16(t, c, 0xFFFF);
        W16(t, c + 10, 1);
        W16(t, c + 12, 1);
        return t;
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        W32(t, 0, 0x00010000);
        W32(t, 12, 0x5F0F3CF5);
        W16(t, 18, 1000);
        // The font's box holds the square's box: (0, 0) to (500, 500).
        W16(t, 40, 500);
        W16(t, 42, 500);
        W16(t, 50, 1);
        return t;
    }

    private static byte[] Hhea()
    {
        var t = new byte[36];
        W32(t, 0, 0x00010000);
        W16(t, 34, 3);
        return t;
    }

    private static byte[] Loca()
    {
        // Four offsets bound three glyphs: 0, 0, 34, 52. Equal neighbours make glyph 0 empty. They
        // are 32-bit because Head writes 1 at offset 50.
        var t = new byte[16];
        W32(t, 8, 34);
        W32(t, 12, 52);
        return t;
    }

    private static void W16(byte[] t, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at), (ushort)v);

    private static void W32(byte[] t, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(at), v);
}
