using SkyDash.Desktop.UI;

namespace SkyDash.Desktop.Tests.UI;

public sealed class GlyphFallbackTests
{
    private const int Box = FontAtlas.Box;

    // The atlas holds ASCII and the box; the file also has '가' and '中'.
    private static readonly HashSet<int> s_atlas = new(Enumerable.Range(0x20, 0x5F).Append(Box));
    private static readonly HashSet<int> s_file = new(s_atlas) { '가', '中' };

    [Theory]
    [InlineData('A', true, 'A', false)]          // in the atlas: itself
    [InlineData('가', true, Box, true)]          // in the file only: a box this frame, asked for the next
    [InlineData('中', false, Box, false)]        // the atlas is full: a box, nothing asked
    [InlineData(0x1F600, true, Box, false)]      // in no file: a box for good
    [InlineData('\n', true, '\n', false)]        // control characters pass through for the layout
    public void A_character_is_drawn_as_itself_or_a_box_and_never_as_a_question_mark(int codepoint, bool canGrow, int drawn, bool asked)
    {
        var pending = new HashSet<int>();
        Assert.Equal(drawn, FontAtlas.Drawable(codepoint, s_atlas, s_file, pending, canGrow));
        Assert.Equal(asked, pending.Contains(codepoint));
    }

    [Fact]
    public void Only_an_atlas_without_even_the_box_falls_back_to_a_question_mark()
    {
        var ascii = new HashSet<int>(Enumerable.Range(0x20, 0x5F));
        Assert.Equal('?', FontAtlas.Drawable('가', ascii, null, new HashSet<int>(), canGrow: true));
    }

    [Fact]
    public void The_starting_atlas_always_asks_for_the_box()
    {
        Assert.Contains(Box, FontCodepoints.Build(Array.Empty<string>()));
    }
}
