/*
 * Feeds a font checker one sound miniature font and many damaged ones. The checker returns null
 * for a font it accepts and otherwise a text naming the problem. The tests go from exact to broad:
 * every possible truncation, a table of single faults each with its expected message, and random
 * byte changes that must never cause an exception.
 */
using System.Buffers.Binary;
using CsCheck;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.Resources;

public sealed class FontFileCheckTests
{
    [Fact]
    public void A_sound_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(TinyFont.Build()));
    }

    [Fact]
    public void Every_truncation_of_a_font_is_refused()
    {
        byte[] font = TinyFont.Build();
        // Starts at zero bytes and stops one short of the full length, since the complete font is
        // meant to pass.
        for (int length = 0; length < font.Length; length++)
            Assert.True(FontFileCheck.Problem(font.AsSpan(0, length)) is not null, $"a font cut to {length} of {font.Length} bytes passed");
    }

    /// <summary>
    /// Each row damages a fresh font and gives part of the expected message. Offsets count from the
    /// start of the named table, and glyph 2 starts 34 bytes into 'glyf'. A fault must get past the
    /// earlier checks to reach its own: the tall glyph also raises the font's box in 'head' to
    /// 3000, or it would be refused for reaching outside that box. The message's 3 em for 3000
    /// units shows that the font has 1000 units per em.
    /// </summary>
    public static TheoryData<string, Action<TinyFont>, string> Damage => new()
    {
        { "random bytes", f => f.Whole = new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 1, 2, 3, 4, 5, 6, 7, 8 }, "not a TrueType font" },
        { "CFF outlines", f => f.Version = 0x4F54544F, "CFF (PostScript) outlines" },
        { "a collection", f => f.Version = 0x74746366, "font collection" },
        { "no glyf table", f => f.Rename("glyf", "glyx"), "no 'glyf' table" },
        { "no cmap table", f => f.Rename("cmap", "cmaq"), "no 'cmap' table" },
        { "a table past the end", f => f.TableLengthDelta["hmtx"] = 4000, "'hmtx' table runs past the end" },
        { "head magic", f => f.Set("head", 12, 0u), "wrong magic number" },
        { "units per em of 0", f => f.Set16("head", 18, 0), "units per em (0)" },
        { "glyph location format 2", f => f.Set16("head", 50, 2), "location format (2)" },
        { "no glyphs", f => f.Set16("maxp", 4, 0), "no glyphs" },
        { "more metrics than glyphs", f => f.Set16("hhea", 34, 9), "claims 9 metrics for 3 glyphs" },
        { "glyph locations going backwards", f => f.Set("loca", 8, 60u), "go backwards at glyph 3" },
        { "glyphs past the glyf table", f => f.Set("loca", 12, 400u), "run past the end of the 'glyf' table" },
        { "a contour with more points than data", f => f.Set16("glyf", 10, 90), "glyph 1 is damaged: its point" },
        { "a glyph box outside the font's", f => f.Set16("glyf", 4, unchecked((ushort)-300)), "glyph 1 is damaged: its bounding box reaches outside the font's" },
        { "an inside-out glyph box", f => f.Set16("glyf", 8, unchecked((ushort)-5)), "glyph 1 is damaged: its bounding box is inside out" },
        { "a glyph far taller than text", f => { f.Set16("head", 42, 3000); f.Set16("glyf", 8, 3000); }, "glyph 1 is damaged: it is 0.5 by 3 em, larger than a text glyph" },
        { "a point outside its glyph's box", f => f.Set16("glyf", 18, 900), "glyph 1 is damaged: a point lies outside its bounding box" },
        { "a composite naming a missing glyph", f => f.Set16("glyf", 34 + 12, 7), "names glyph 7, past the last one" },
        { "a composite containing itself", f => f.Set16("glyf", 34 + 12, 2), "glyph 2 nests composite glyphs" },
        { "no Unicode character map", f => f.Set16("cmap", 4, 1), "no Unicode character map" },
        { "a character map outside its table", f => f.Set("cmap", 8, 5000u), "'cmap' subtable lies outside the table" },
        { "a cut-short format 4 map", f => f.Set16("cmap", 12 + 6, 400), "format 4 subtable is cut short" },
        { "a format 4 map pointing outside itself", f => f.Set16("cmap", 12 + 28, 2000), "format 4 segment points outside its subtable" },
        { "a format 4 segment ending before it starts", f => f.Set16("cmap", 12 + 14, 0x40), "format 4 segment ends before it starts" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_fonts_are_refused_saying_what_is_wrong(string what, Action<TinyFont> damage, string expected)
    {
        var font = new TinyFont();
        damage(font);
        // The bytes are built only after the damage is applied, so edits to the font object reach
        // the checker.
        string? problem = FontFileCheck.Problem(font.Bytes());
        // A null result fails here as well, with the row's name in the message, so a fault that
        // goes unnoticed is easy to find.
        Assert.True(problem is not null && problem.Contains(expected, StringComparison.Ordinal), $"{what}: got '{problem}'");
    }

    [Fact]
    public void Random_damage_never_throws_and_is_sometimes_caught()
    {
        byte[] valid = TinyFont.Build();
        int refused = 0, passed = 0;
        // Picks one to eight positions and always eight values, so values[i] exists for every
        // position. A position drawn twice keeps the later value. An exception from the checker
        // fails the sample.
        Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 8], Gen.Byte.Array[8]).Sample((at, values) =>
        {
            // Works on a copy so that damage doesn't build up from one sample to the next.
            byte[] font = (byte[])valid.Clone();
            for (int i = 0; i < at.Length; i++) font[at[i]] = values[i];
            if (FontFileCheck.Problem(font) is null) passed++;
            else refused++;
        }, iter: 20_000);
        // Both outcomes must occur. With no refusals the damage would be going unnoticed; some
        // passes are expected, since a random byte may equal the one it replaces.
        Assert.True(refused > 0 && passed > 0, $"refused {refused}, passed {passed}");
    }
}
