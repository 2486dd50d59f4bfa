/*
 * Collects the code points a font can draw by parsing its raw big-endian bytes. Read walks the
 * table directory to find the cmap table and note whether glyf is present, then passes each
 * subtable in format 4 or 12 to its reader. Both readers add to one shared set, so the result is
 * the union of those subtables, and code points mapped to glyph 0, the missing glyph, are left
 * out.
 */
using System.Buffers.Binary;

namespace SkyDash.Tools.Validation;

/// <summary>Reads the character map of a TrueType/OpenType file and whether it has TrueType outlines.</summary>
public sealed class FontFile
{
    private FontFile(HashSet<int> codepoints, bool hasGlyf)
    {
        Codepoints = codepoints;
        HasTrueTypeOutlines = hasGlyf;
    }

    public HashSet<int> Codepoints { get; }
    public bool HasTrueTypeOutlines { get; }

    public static FontFile Read(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version != 0x00010000 && version != 0x4F54544F) throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        bool glyf = false;
        for (int i = 0; i < tables; i++)
        {
            // Directory records follow the 12-byte header and take 16 bytes each: the tag comes
            // first and the table's offset from the start of the file is at byte 8.
            ReadOnlySpan<byte> rec = d.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            if (tag == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == "glyf") glyf = true;
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        var codepoints = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            // Encoding records are 8 bytes long after a 4-byte header, and their offset counts
            // from the start of cmap, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 4 + 8 * i + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[offset..]);
            if (format == 4) ReadFormat4(d, offset, codepoints);
            else if (format == 12) ReadFormat12(d, offset, codepoints);
        }
        return new FontFile(codepoints, glyf);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]);
        // The arrays lie one after another, with 2 bytes of padding after the end codes. For 4
        // segments segX2 is 8, which puts them at 14, 24, 32 and 40 bytes from the subtable's
        // start.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeOffsets + 2 * s)..]);
            // 0xFFFF belongs to the closing segment and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 65536, hence the mask; code 65 with delta -29 gives glyph
                // 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own slot in the array, so the slot's
                    // position is part of the sum.
                    int p = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[p..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            int rec = at + 16 + 12 * g;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            // Glyphs run in step with the codes, so a group starting at glyph 0 loses only its
            // first code.
            for (uint c = start; c <= end; c++) if (glyph + (c - start) != 0) into.Add((int)c);
        }
    }
}
