/*
 * Checks the character map that FontCoverage reads, mainly on the shipped SkyDashSans.ttf. The
 * font is found by walking up from the application directory to the solution file, then read once
 * and shared as a set of codepoints. The tests look up whole Unicode blocks, characters decoded
 * from two legacy Chinese encodings, and a few single characters in that set. The last theory
 * feeds raw bytes to the parser instead and needs no font.
 */
using System.Text;
using SkyDash.Desktop.Tests.Support;
using SkyDash.Desktop.UI;

namespace SkyDash.Desktop.Tests.UI;

public sealed class FontCoverageTests
{
    /// <summary>
    /// Read on first use and then shared by the tests. A null from Read becomes an exception here,
    /// so an unreadable font fails with its own message instead of a null reference.
    /// </summary>
    private static readonly Lazy<HashSet<int>> s_shipped = new(() =>
        FontCoverage.Read(Path.Combine(RepositoryRoot(), "Assets", "GameMain", "Fonts", "SkyDashSans.ttf"))
        ?? throw new InvalidOperationException("the shipped font's character map was not readable"));

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(DesktopProcess.AppDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("SkyDash.sln not found above " + DesktopProcess.AppDirectory);
    }

    /// <summary>
    /// GetEncoding finds gb2312 and big5 on modern .NET only after this provider is registered, so
    /// it has to happen before the first test runs.
    /// </summary>
    static FontCoverageTests() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    [Theory]
    [InlineData("Hangul syllables", 0xAC00, 0xD7A3)]
    [InlineData("printable ASCII", 0x20, 0x7E)]
    [InlineData("Latin-1", 0xA0, 0xFF)]
    public void The_shipped_font_draws_every_character_of_a_block(string block, int first, int last)
    {
        // Both ends are included, hence the + 1: 0xAC00 to 0xD7A3 gives 11172 codepoints.
        int[] missing = Enumerable.Range(first, last - first + 1).Where(c => !s_shipped.Value.Contains(c)).ToArray();
        Assert.True(missing.Length == 0, $"{block}: {missing.Length} missing, first U+{missing.FirstOrDefault():X4}");
    }

    [Theory]
    [InlineData("gb2312", 0xB0, 0xD7, 0xA1, 0xFE)]   // level 1 of GB 2312: everyday Simplified
    [InlineData("big5", 0xA4, 0xC6, 0x40, 0xFE)]     // level 1 of Big5: everyday Traditional
    public void The_shipped_font_draws_the_common_Chinese_characters_of_both_scripts(string encoding, int hiFirst, int hiLast, int loFirst, int loLast)
    {
        // Exception fallbacks make an undefined byte pair throw, so it can be skipped. The default
        // fallback would return a substitute character and blur the count.
        Encoding codec = Encoding.GetEncoding(encoding, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var missing = new List<string>();
        int seen = 0;
        for (int hi = hiFirst; hi <= hiLast; hi++)
        {
            for (int lo = loFirst; lo <= loLast; lo++)
            {
                string s;
                try
                {
                    s = codec.GetString(new[] { (byte)hi, (byte)lo });
                }
                catch (DecoderFallbackException)
                {
                    continue;
                }
                // Keeps pairs that decode to one UTF-16 unit and are letters, which ideographs
                // are. Symbols and pairs that decode to several characters are left out.
                if (s.Length != 1 || !char.IsLetter(s[0])) continue;
                seen++;
                if (!s_shipped.Value.Contains(s[0])) missing.Add(s);
            }
        }
        // Guards against passing on nothing: if decoding failed throughout, the missing list would
        // be empty too. The gb2312 range has 40 × 94 = 3760 pairs, so 3000 leaves room for
        // undefined ones.
        Assert.True(seen > 3000, $"only {seen} characters decoded from {encoding}");
        Assert.True(missing.Count == 0, $"{missing.Count} of {seen} missing: {string.Concat(missing.Take(20))}");
    }

    [Theory]
    [InlineData(0x25A1, true)]    // the box drawn for what is missing
    [InlineData('中', true)]
    [InlineData('體', true)]
    [InlineData(0x1F600, false)]  // an emoji
    [InlineData(0x0E01, false)]   // Thai
    public void The_character_map_tells_present_from_missing(int codepoint, bool present) =>
        Assert.Equal(present, s_shipped.Value.Contains(codepoint));

    /// <summary>
    /// Covers no bytes at all, bytes without a font header, and a table entry tagged cmap whose
    /// offset points far past the end of the 28 bytes. Parse must answer null for them rather than
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0x7F, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_not_a_font_has_no_coverage(byte[] bytes) => Assert.Null(FontCoverage.Parse(bytes));
}
