/*
 * Judges a font from its raw bytes and reports the first fault as a message fragment whose subject
 * is the file ("it has no glyphs"), or null when none is found. Problem works from the outside in:
 * header, table directory, the fixed-size tables, then CheckCmap and CheckGlyphs, and later steps
 * rely on ranges and counts that earlier ones proved. CheckGlyphs runs CheckGlyph on glyphs that
 * have data, collects the component lists it hands back, and only then measures nesting with
 * CompositeDepth. Nothing is kept between calls; all reading goes through spans over the caller's
 * bytes, and numbers are big-endian.
 */
using System.Buffers.Binary;

namespace SkyDash.Platform.Resources;

/// <summary>
/// Checks that bytes are a TrueType font a native rasteriser can read without running off its
/// data: the table directory, the tables the loader needs (cmap, head, hhea, hmtx, maxp, loca,
/// glyf) inside the file with sane sizes, a Unicode character map, and every glyph's outline
/// and composite references in bounds. Native font loaders trust their input, so a truncated or
/// damaged file must be caught here, before one of them sees it.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Bigger than any font the game ships (or a full CJK face); anything larger is not a font we read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const int MaxTables = 256;
    /// <summary>
    /// Counted in glyphs along the chain, the outermost included: a composite made only of simple
    /// glyphs has depth 2, and a chain of 17 glyphs is refused.
    /// </summary>
    private const int MaxCompositeDepth = 16;

    // A loader rasterises each glyph into a bitmap its box gives and packs those bitmaps in rows
    // one font size high; a glyph much taller (or wider) than text glyphs overruns the atlas. Text
    // fonts stay well inside these (the tallest glyph of the DejaVu faces is 1.53 em, the widest 2.07).
    private const float MaxGlyphHeightEm = 1.6f;
    /// <summary>
    /// Both limits are in em, so they are multiplied by the font's units per em before use: at 1000
    /// units a glyph may be 1600 units tall and 3000 wide.
    /// </summary>
    private const float MaxGlyphWidthEm = 3f;

    private static readonly string[] s_requiredTables = { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" };

    /// <summary>Null when <paramref name="data"/> is a font the loader can read; otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"it is {data.Length} bytes long, too short for a font";
        // This cap also makes later narrowing safe: an offset or length proven to lie within the
        // data fits an int.
        if (data.Length > MaxFileBytes) return $"it is {data.Length} bytes long, more than the {MaxFileBytes} a font may have";
        uint version = U32(data, 0);
        if (version == Tag("ttcf")) return "it is a font collection; only single TrueType fonts are read";
        if (version == Tag("OTTO")) return "it has CFF (PostScript) outlines; only TrueType (glyf) outlines are read";
        if (version != 0x00010000 && version != Tag("true")) return "it is not a TrueType font (no TrueType header)";

        int numTables = U16(data, 4);
        if (numTables is 0 or > MaxTables) return $"its table directory claims {numTables} tables";
        // The header takes 12 bytes and each directory record 16, so 10 tables need 172 bytes.
        // Passing this lets the loop below read whole records.
        if (12 + 16L * numTables > data.Length) return "it is cut short inside its table directory";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + 16 * i;
            string tag = TagText(U32(data, record));
            // Held as long so that adding two 32-bit values cannot wrap round to a small sum and
            // slip past the bounds test.
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length) return $"its '{tag}' table runs past the end of the file (cut short?)";
            // When a tag is repeated the first record wins, though the range of a later one has
            // still been checked above.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (string tag in s_requiredTables)
        {
            if (!tables.ContainsKey(tag)) return $"it has no '{tag}' table";
        }

        ReadOnlySpan<byte> head = Table(data, tables["head"]);
        // The fields read below end at byte 52, so this length keeps the readers from returning
        // their out-of-range 0 in place of a real value.
        if (head.Length < 54) return "its 'head' table is too short";
        if (U32(head, 12) != 0x5F0F3CF5) return "its 'head' table is damaged (wrong magic number)";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) return $"its units per em ({unitsPerEm}) are outside 16 to 16384";
        int locFormat = S16(head, 50);
        if (locFormat is not (0 or 1)) return $"its glyph location format ({locFormat}) is neither 0 nor 1";

        ReadOnlySpan<byte> maxp = Table(data, tables["maxp"]);
        if (maxp.Length < 6) return "its 'maxp' table is too short";
        int numGlyphs = U16(maxp, 4);
        if (numGlyphs == 0) return "it has no glyphs";

        ReadOnlySpan<byte> hhea = Table(data, tables["hhea"]);
        if (hhea.Length < 36) return "its 'hhea' table is too short";
        int hMetrics = U16(hhea, 34);
        if (hMetrics == 0 || hMetrics > numGlyphs) return $"its 'hhea' table claims {hMetrics} metrics for {numGlyphs} glyphs";
        // The first hMetrics glyphs take 4 bytes each and the remaining ones 2: 5 glyphs with 3
        // metrics need 12 + 4 = 16 bytes.
        if (Table(data, tables["hmtx"]).Length < 4L * hMetrics + 2L * (numGlyphs - hMetrics)) return "its 'hmtx' table is too short for its glyphs";

        string? cmap = CheckCmap(Table(data, tables["cmap"]));
        if (cmap is not null) return cmap;

        var box = new Box(S16(head, 36), S16(head, 38), S16(head, 40), S16(head, 42));
        if (box.XMin > box.XMax || box.YMin > box.YMax) return "its 'head' table's bounding box is inside out";
        // Last because it needs facts settled above: the location format picks the entry size, the
        // glyph count bounds component numbers, and the font's box must enclose the box of each
        // glyph that has data.
        return CheckGlyphs(Table(data, tables["loca"]), Table(data, tables["glyf"]), locFormat, numGlyphs, box, unitsPerEm);
    }

    /// <summary>
    /// Skips subtables that are not for Unicode text, so damage in those does not reject the font,
    /// but a single bad Unicode subtable does, even beside a good one.
    /// </summary>
    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is too short";
        int count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length) return "its 'cmap' table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            // The subtables a loader picks for Unicode text: Microsoft Unicode (BMP or full) and the Unicode platform.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            if (offset + 4 > cmap.Length) return "a 'cmap' subtable lies outside the table";
            ReadOnlySpan<byte> sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // The length field sits at a different place and width by format. A subtable too short
            // to hold a 32-bit length gets long.MaxValue, which fails the test against sub.Length;
            // an unknown format gets -1, which is reported separately.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(sub, 2),
                8 or 10 or 12 or 13 => sub.Length >= 8 ? U32(sub, 4) : long.MaxValue,
                14 => sub.Length >= 6 ? U32(sub, 2) : long.MaxValue,
                _ => -1,
            };
            if (length < 0) return $"a 'cmap' subtable has unknown format {format}";
            if (length > sub.Length) return $"a 'cmap' subtable (format {format}) runs past its table";
            // The declared length is now known to fit, so the inner counts are held against it.
            // Format 12 with 3 groups needs 16 + 12 * 3 = 52 bytes; the long arithmetic keeps a
            // huge group count from wrapping.
            string? bad = format switch
            {
                4 => CheckFormat4(sub[..(int)length]),
                6 => length < 10 || 10 + 2L * U16(sub, 8) > length ? "a 'cmap' format 6 subtable is cut short" : null,
                12 or 13 => length < 16 || 16 + 12L * U32(sub, 12) > length ? $"a 'cmap' format {format} subtable is cut short" : null,
                _ => null,
            };
            if (bad is not null) return bad;
            unicode = true;
        }
        return unicode ? null : "it has no Unicode character map";
    }

    // A loader looks a character up through these arrays without bounds checks, so every index
    // a segment can produce must land inside the subtable.
    private static string? CheckFormat4(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14) return "a 'cmap' format 4 subtable is too short";
        // The field stores twice the segment count, hence the halving.
        int segments = U16(sub, 6) / 2;
        if (16 + 8L * segments > sub.Length) return "a 'cmap' format 4 subtable is cut short";
        // Four arrays of 2-byte entries follow the 14-byte header, with 2 bytes of padding after
        // the first. For 2 segments the ends start at 14, the starts at 20 and the range offsets
        // at 28, and the arrays finish at 32, which is 16 + 8 * 2.
        int ends = 14, starts = 16 + 2 * segments, rangeOffsets = 16 + 6 * segments;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(sub, ends + 2 * i), start = U16(sub, starts + 2 * i), rangeOffset = U16(sub, rangeOffsets + 2 * i);
            if (start > end) return "a 'cmap' format 4 segment ends before it starts";
            // A range offset counts from its own position in the array, and the segment's last
            // character reads furthest. With 2 segments, segment 0 covering 65 to 67 with offset 4
            // reads up to 28 + 4 + 2 * 2 + 2 = 38, so the subtable must have at least 38 bytes.
            // Zero means no array lookup, so there is nothing to bound.
            if (rangeOffset != 0 && rangeOffsets + 2L * i + rangeOffset + 2L * (end - start) + 2 > sub.Length)
                return "a 'cmap' format 4 segment points outside its subtable";
        }
        return null;
    }

    /// <summary>
    /// Edges are inclusive, so a point or inner box touching the border counts as inside. Units are
    /// font units, not em.
    /// </summary>
    private readonly record struct Box(int XMin, int YMin, int XMax, int YMax)
    {
        public bool Contains(Box b) => b.XMin >= XMin && b.YMin >= YMin && b.XMax <= XMax && b.YMax <= YMax;
        public bool Contains(int x, int y) => x >= XMin && x <= XMax && y >= YMin && y <= YMax;
    }

    private static string? CheckGlyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int locFormat, int numGlyphs, Box fontBox, int unitsPerEm)
    {
        // The table holds one more entry than there are glyphs, because a glyph ends where the
        // next one starts.
        int entry = locFormat == 0 ? 2 : 4;
        if (loca.Length < (long)(numGlyphs + 1) * entry) return "its 'loca' table is too short for its glyphs";
        var starts = new long[numGlyphs + 1];
        for (int i = 0; i <= numGlyphs; i++)
        {
            // The short format stores half the offset: a stored 50 means byte 100.
            starts[i] = locFormat == 0 ? 2L * U16(loca, 2 * i) : U32(loca, 4 * i);
            if (i > 0 && starts[i] < starts[i - 1]) return $"its glyph locations go backwards at glyph {i}";
        }
        // Since the offsets never decrease, testing the final one bounds them all, which is what
        // makes the slices and int casts below valid.
        if (starts[numGlyphs] > glyf.Length) return "its glyphs run past the end of the 'glyf' table";

        // An entry stays null for a simple or empty glyph; only composites get a list.
        var components = new List<int>[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            // Equal neighbouring offsets mean a glyph without an outline, such as a space, so
            // there is no header to check.
            if (starts[g + 1] == starts[g]) continue;
            ReadOnlySpan<byte> glyph = glyf[(int)starts[g]..(int)starts[g + 1]];
            string? problem = CheckGlyph(glyph, numGlyphs, fontBox, unitsPerEm, out List<int>? parts);
            if (problem is not null) return $"glyph {g} is damaged: {problem}";
            if (parts is not null) components[g] = parts;
        }
        // A composite that contains itself sends a recursive loader into endless recursion.
        var depth = new int[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            if (components[g] is not null && CompositeDepth(g, components, depth, 0) > MaxCompositeDepth)
                return $"glyph {g} nests composite glyphs more than {MaxCompositeDepth} deep (or contains itself)";
        }
        return null;
    }

    /// <summary>
    /// Returns 1 for a glyph without parts, otherwise 1 more than its deepest part. The depth array
    /// is shared across calls as a memo, with 0 meaning not yet measured, so a part used by many
    /// composites is walked once.
    /// </summary>
    private static int CompositeDepth(int glyph, List<int>[] components, int[] depth, int level)
    {
        // Ends the walk on a cycle. A glyph that contains itself climbs to level 17, and that
        // value comes back growing by 1 per caller, so the result exceeds the limit.
        if (level > MaxCompositeDepth) return level;
        if (depth[glyph] != 0) return depth[glyph];
        int deepest = 1;
        if (components[glyph] is List<int> parts)
        {
            foreach (int part in parts) deepest = Math.Max(deepest, 1 + CompositeDepth(part, components, depth, level + 1));
        }
        depth[glyph] = deepest;
        return deepest;
    }

    /// <summary>
    /// Returns null for a sound glyph. The parts list is set only for composites; their component
    /// numbers are checked here, but cycles need the whole font and are left to the caller.
    /// </summary>
    private static string? CheckGlyph(ReadOnlySpan<byte> glyph, int numGlyphs, Box fontBox, int unitsPerEm, out List<int>? parts)
    {
        parts = null;
        if (glyph.Length < 10) return "its header is cut short";
        int contours = S16(glyph, 0);
        var box = new Box(S16(glyph, 2), S16(glyph, 4), S16(glyph, 6), S16(glyph, 8));
        if (box.XMin > box.XMax || box.YMin > box.YMax) return "its bounding box is inside out";
        if (!fontBox.Contains(box)) return "its bounding box reaches outside the font's";
        if (box.YMax - box.YMin > MaxGlyphHeightEm * unitsPerEm || box.XMax - box.XMin > MaxGlyphWidthEm * unitsPerEm)
            return $"it is {(box.XMax - box.XMin) / (float)unitsPerEm:0.##} by {(box.YMax - box.YMin) / (float)unitsPerEm:0.##} em, larger than a text glyph";
        // A negative contour count marks a composite, handled after this block.
        if (contours >= 0)
        {
            int pos = 10 + 2 * contours;
            if (pos + 2 > glyph.Length) return "its contour ends are cut short";
            // Starting at -1 lets the first contour end be any value. Ends are indexes of last
            // points, so ends 3 and 7 give 8 points; with no contours the count stays 0.
            int points = 0, last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(glyph, 10 + 2 * c);
                if (end < last) return "its contour ends go backwards";
                last = end;
                points = end + 1;
            }
            // Steps over the 2-byte instruction length and the instructions themselves to reach
            // the flags.
            pos += 2 + U16(glyph, pos);
            int xBytes = 0, yBytes = 0;
            // Flags are run-length packed, so the coordinate sizes are known only after walking
            // them. Bit 8 says the next byte holds extra repeats: a 3 there covers 4 points.
            for (int p = 0; p < points;)
            {
                if (pos >= glyph.Length) return "its point flags are cut short";
                byte flags = glyph[pos++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (pos >= glyph.Length) return "its point flags are cut short";
                    repeat += glyph[pos++];
                }
                // A run may claim more points than remain; the excess is dropped, and PointsInside
                // stops at the same count.
                repeat = Math.Min(repeat, points - p);
                // A coordinate takes 1 byte when its short bit is set, none when it repeats the
                // previous value, and 2 otherwise.
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (pos + (long)xBytes + yBytes > glyph.Length) return "its point coordinates are cut short";
            // The flags' start is worked out afresh because pos has moved on to the coordinates.
            return PointsInside(glyph, 10 + 2 * contours + 2 + U16(glyph, 10 + 2 * contours), pos, points, box)
                ? null : "a point lies outside its bounding box";
        }

        parts = new List<int>();
        int at = 10;
        while (true)
        {
            if (at + 4 > glyph.Length) return "a component is cut short";
            int flags = U16(glyph, at), index = U16(glyph, at + 2);
            if (index >= numGlyphs) return $"a component names glyph {index}, past the last one";
            parts.Add(index);
            // Flags and glyph number take 4 bytes, then the two arguments take 4 if bit 1 is set,
            // else 2. An optional scale adds 2, 4 or 8. Each pass moves on by at least 6 bytes, so
            // the loop must end.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > glyph.Length) return "a component is cut short";
            if ((flags & 0x20) == 0) return null;
        }
    }

    // Walks the flags again (already known to be in bounds) to decode each point; a rasteriser
    // sizes its bitmap by the box and trusts the points to stay in it.
    private static bool PointsInside(ReadOnlySpan<byte> glyph, int flagsAt, int coordsAt, int points, Box box)
    {
        // Small glyphs use the stack; above 1024 points the buffers go to the heap, since a 16-bit
        // contour end allows up to 65536 points and could exhaust the stack.
        Span<byte> flags = points <= 1024 ? stackalloc byte[points] : new byte[points];
        for (int p = 0, at = flagsAt; p < points;)
        {
            byte f = glyph[at++];
            int repeat = 1 + ((f & 8) != 0 ? glyph[at++] : 0);
            for (int r = 0; r < repeat && p < points; r++) flags[p++] = f;
        }
        int pos = coordsAt;
        // All x values are stored before the y values, so they are kept here until each y is
        // decoded and the pair can be tested.
        Span<int> xs = points <= 1024 ? stackalloc int[points] : new int[points];
        int x = 0;
        for (int p = 0; p < points; p++)
        {
            byte f = flags[p];
            // Values are steps from the previous point. For a 1-byte step bit 16 is the sign: a
            // byte of 5 adds 5 when it is set and subtracts 5 when clear. For a long step the same
            // bit means no change and no bytes.
            if ((f & 2) != 0) x += (f & 16) != 0 ? glyph[pos++] : -glyph[pos++];
            else if ((f & 16) == 0) { x += S16(glyph, pos); pos += 2; }
            xs[p] = x;
        }
        int y = 0;
        for (int p = 0; p < points; p++)
        {
            byte f = flags[p];
            // The same scheme as for x, with bit 4 for a short step and bit 32 for its sign or for
            // no change.
            if ((f & 4) != 0) y += (f & 32) != 0 ? glyph[pos++] : -glyph[pos++];
            else if ((f & 32) == 0) { y += S16(glyph, pos); pos += 2; }
            if (!box.Contains(xs[p], y)) return false;
        }
        return true;
    }

    /// <summary>
    /// Needs a range from the directory loop in Problem, which has proved it lies inside the data;
    /// Slice throws on any other.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, (int Offset, int Length) table) => data.Slice(table.Offset, table.Length);

    /// <summary>
    /// Like S16 and U32 below, gives 0 instead of throwing when the value would pass the end, so a
    /// caller that must tell a real 0 from missing data checks the length first.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;

    private static int S16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadInt16BigEndian(d[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;

    /// <summary>
    /// Packs four characters with the first in the highest byte, matching what U32 reads: "ttcf"
    /// becomes 0x74746366.
    /// </summary>
    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    /// <summary>
    /// Turns bytes outside printable ASCII into '?', which keeps messages readable; no required tag
    /// contains '?', so a tag altered this way cannot pass for one.
    /// </summary>
    private static string TagText(uint tag)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((tag >> (24 - 8 * i)) & 0xFF);
            chars[i] = c is >= ' ' and <= '~' ? c : '?';
        }
        return new string(chars);
    }
}
