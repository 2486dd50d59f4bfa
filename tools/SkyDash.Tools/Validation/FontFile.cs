/*
 * Decodes just enough of a font's binary tables to tell which characters it covers and how wide
 * each is drawn. Read is the way in: it walks the table directory, merges the supported character
 * map subtables into one code point to glyph dictionary, then loads the advances in font units.
 * The finished object is not changed afterwards; Advance turns a character into a glyph and its
 * units into a width, and Measure sums those. Numbers are read big-endian, and a slice past the
 * end of the data throws ArgumentOutOfRangeException, so callers must expect that as well as
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Reads the character map of a TrueType/OpenType file, whether it has TrueType outlines, and each
/// character's advance as the window's font loader rounds it.
/// </summary>
public sealed class FontFile
{
    /// <summary>The pixel height the window rasterises the font at; advances are whole pixels at this size.</summary>
    public const int AtlasSize = 64;

    /// <summary>
    /// Code point to glyph index. Characters that map to glyph 0, the missing glyph, are left out,
    /// so a key here means the font really draws it.
    /// </summary>
    private readonly Dictionary<int, int> _glyphs;
    /// <summary>
    /// Advances in font units, indexed by glyph; it can be shorter than the number of glyphs and is
    /// empty without hhea and hmtx.
    /// </summary>
    private readonly int[] _advances;
    /// <summary>
    /// Ascender minus descender in font units, or 0 when the metric tables are absent.
    /// </summary>
    private readonly int _height;

    private FontFile(Dictionary<int, int> glyphs, bool hasGlyf, int[] advances, int height)
    {
        _glyphs = glyphs;
        Codepoints = glyphs.Keys.ToHashSet();
        HasTrueTypeOutlines = hasGlyf;
        _advances = advances;
        _height = height;
    }

    public HashSet<int> Codepoints { get; }
    public bool HasTrueTypeOutlines { get; }

    /// <summary>
    /// The advance of <paramref name="codepoint"/> drawn <paramref name="size"/> units high: raylib
    /// scales the font so ascender to descender fills the atlas size and truncates each advance to
    /// whole pixels there. A character the font lacks measures as the box drawn in its place.
    /// </summary>
    public float Advance(int codepoint, float size)
    {
        // The fallback is the white square U+25A1, then glyph 0 if the font lacks that too.
        if (!_glyphs.TryGetValue(codepoint, out int glyph) && !_glyphs.TryGetValue(0x25A1, out glyph)) glyph = 0;
        if (_advances.Length == 0 || _height <= 0) return 0f;
        // Glyphs past the end of the list share the last advance, which is how the format stores
        // runs of equal widths.
        int units = _advances[Math.Min(glyph, _advances.Length - 1)];
        // The cast must come before scaling to size. With 1229 units and a height of 2400, 32.77
        // atlas pixels become 32, so size 32 gives 16 and not 16.39.
        return (int)(units * (float)AtlasSize / _height) * size / AtlasSize;
    }

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/>.</summary>
    public float Measure(string text, float size)
    {
        float width = 0f;
        foreach (System.Text.Rune r in text.EnumerateRunes()) width += Advance(r.Value, size);
        return width;
    }

    public static FontFile Read(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version != 0x00010000 && version != 0x4F54544F) throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1, hhea = -1, hmtx = -1;
        bool glyf = false;
        for (int i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header; each 16-byte record has its tag at 0
            // and the table's offset at 8.
            ReadOnlySpan<byte> rec = d.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            if (tag == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == "glyf") glyf = true;
            if (tag == "hhea") hhea = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == "hmtx") hmtx = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        var codepoints = new Dictionary<int, int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        // Subtables share one dictionary and TryAdd keeps the first mapping, so an earlier
        // subtable wins. Formats other than 4 and 12 are passed over.
        for (int i = 0; i < subtables; i++)
        {
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 4 + 8 * i + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[offset..]);
            if (format == 4) ReadFormat4(d, offset, codepoints);
            else if (format == 12) ReadFormat12(d, offset, codepoints);
        }
        int[] advances = Array.Empty<int>();
        int height = 0;
        if (hhea >= 0 && hmtx >= 0)
        {
            // The descender is normally negative, so subtracting it adds its depth: 1900 - (-500)
            // = 2400.
            height = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
            advances = new int[BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..])];
            for (int g = 0; g < advances.Length; g++) advances[g] = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + 4 * g)..]);
        }
        return new FontFile(codepoints, glyf, advances, height);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int at, Dictionary<int, int> into)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]);
        // Four parallel arrays follow the 14-byte header, each segX2 bytes long; the extra 2 skips
        // the padding after the end codes.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeOffsets + 2 * s)..]);
            // 0xFFFF is excluded because the closing segment uses it as an end marker, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The mask keeps the sum modulo 65536, as the format requires: character 65 with
                // delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the array, so that position
                    // is part of the sum.
                    int p = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[p..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.TryAdd(c, glyph);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int at, Dictionary<int, int> into)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            int rec = at + 16 + 12 * g;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            // Glyphs rise in step with characters: a group starting at character 100 with glyph 7
            // maps 102 to glyph 9.
            for (uint c = start; c <= end; c++) if (glyph + (c - start) != 0) into.TryAdd((int)c, (int)(glyph + (c - start)));
        }
    }
}
