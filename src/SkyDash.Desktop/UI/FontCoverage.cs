/*
 * Turns a font's bytes into the set of code points that have a glyph. Read loads the file, Parse
 * finds the 'cmap' table in the directory, and ReadCmap picks one subtable for Format12 or
 * Format4. Each step passes on a slice, so offsets count from the start of that table or subtable.
 * Null means no usable map was found, while an empty set means a map without glyphs.
 */
using System.Buffers.Binary;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.UI;

/// <summary>
/// The characters a TrueType / OpenType file can draw, read from its character map (formats 4 and
/// 12 of the Windows Unicode subtables), so the atlas asks the native loader only for glyphs the
/// file has and shows a box for the rest.
/// </summary>
internal static class FontCoverage
{
    /// <summary>The codepoints the font maps to a real glyph, or null when the file is not a font this reader knows.</summary>
    public static HashSet<int>? Read(string path)
    {
        try
        {
            return Parse(SafeFile.ReadAllBytes(path, FontFileCheck.MaxFileBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static HashSet<int>? Parse(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        uint version = U32(font, 0);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) return null; // TrueType, 'OTTO', 'true'
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so record 2 starts at 12 + 32 = 44.
            int record = 12 + 16 * i;
            if (record + 16 > font.Length) return null;
            if (U32(font, record) != 0x636D6170u) continue; // 'cmap'
            int offset = (int)U32(font, record + 8);
            return offset < font.Length ? ReadCmap(font[offset..]) : null;
        }
        return null;
    }

    private static HashSet<int>? ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int r = 4 + 8 * i;
            int platform = U16(cmap, r), encoding = U16(cmap, r + 2);
            int at = (int)U32(cmap, r + 4);
            if (at >= cmap.Length) continue;
            int format = U16(cmap, at);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) format12 = at;
            else if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) format4 = at;
        }
        // Format 12 wins when both exist, because format 4 holds only 16-bit codes and would lose
        // everything above 0xFFFF.
        if (format12 >= 0) return Format12(cmap[format12..]);
        if (format4 >= 0) return Format4(cmap[format4..]);
        return null;
    }

    private static HashSet<int> Format12(ReadOnlySpan<byte> t)
    {
        var set = new HashSet<int>();
        uint groups = U32(t, 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = 16 + (int)g * 12;
            uint start = U32(t, at), end = U32(t, at + 4), glyph = U32(t, at + 8);
            // The 0x10FFFF bound also ends the loop when end is 0xFFFFFFFF, which a uint can never
            // exceed.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // Glyph numbers rise with the code: a group from 0x41 with glyph 5 gives 0x43
                // glyph 7. Glyph 0 is the missing-character glyph, so it does not count.
                if (glyph + (c - start) != 0) set.Add((int)c);
            }
        }
        return set;
    }

    private static HashSet<int> Format4(ReadOnlySpan<byte> t)
    {
        var set = new HashSet<int>();
        int segments = U16(t, 6) / 2;
        // Four parallel arrays, with a 2-byte pad after the first: 3 segments put them at 14, 22,
        // 28 and 34.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + 2 * s), start = U16(t, starts + 2 * s);
            short delta = (short)U16(t, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(t, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 0x41 with delta -0x3E gives glyph 3.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range is a byte distance from its own slot: slot 34, range 6 and
                    // the third code give 34 + 6 + 4 = 44. A stored 0 stays missing, so delta is
                    // not added to it.
                    int at = rangeAt + range + 2 * (c - start);
                    glyph = at + 1 < t.Length ? U16(t, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
