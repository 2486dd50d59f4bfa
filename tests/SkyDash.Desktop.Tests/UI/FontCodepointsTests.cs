/*
 * Checks FontCodepoints.Build against a plain model of the same set. Expected collects the
 * codepoints in a SortedSet, and the theory compares both results element by element, so order and
 * duplicates count as well as membership.
 */
using System.Text;
using SkyDash.Desktop.UI;

namespace SkyDash.Desktop.Tests.UI;

public sealed class FontCodepointsTests
{
    // What the atlas must hold: ASCII and Latin-1, the stand-in box, then every printable character of the texts.
    private static int[] Expected(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        set.Add(FontAtlas.Box);
        foreach (string text in texts)
        {
            // Runes join a surrogate pair into one codepoint, so \U0001F680 counts once. A lone
            // surrogate comes out as U+FFFD, which makes that character part of the expected set.
            foreach (Rune r in text.EnumerateRunes())
            {
                // U+FEFF is not a control character, so it needs its own exclusion.
                if (!Rune.IsControl(r) && r.Value != 0xFEFF) set.Add(r.Value);
            }
        }
        return set.ToArray();
    }

    public static TheoryData<string[]> Texts => new()
    {
        { [] },
        { ["plain ASCII only, {\"json\": [1, 2]}\r\n\t"] },
        { ["名次", "小飞鱼 云朵", "Kiki\u00e9\u00df"] },
        { ["\ufeffBOM first", "emoji \U0001F680 and \U0001F3C1", "tab\tand\u0007bell"] },
        { ["lone \ud800 high", "lone \udc00 low", "end \ud83d"] },
        { ["Привет", "ÅÆØ", "\u200b zero width", new string('x', 5000) + "末"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_character_set_holds_latin_and_every_printable_character_of_the_texts_in_order(string[] texts)
    {
        Assert.Equal(Expected(texts), FontCodepoints.Build(texts));
    }
}
