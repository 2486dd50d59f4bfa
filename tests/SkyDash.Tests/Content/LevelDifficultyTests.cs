using SkyDash.Tools.Levels;
using Measure = SkyDash.Tools.Levels.LevelDifficulty.Measure;

namespace SkyDash.Tests.Content;

public sealed class LevelDifficultyTests
{
    private static List<Measure> Hundred(Func<int, Measure> at) => Enumerable.Range(1, SkyDashUserSetting.MaxLevel).Select(at).ToList();

    [Fact]
    public void Falls_outweigh_length_and_turns_and_the_table_written_is_the_order_the_game_reads()
    {
        // The pilot falls in half of level 1's attempts on an average course; level 2 is the longest
        // and twistiest but never falls; the rest sit in between.
        List<Measure> measures = Hundred(l => new Measure(l, 600 + l, 2f + l / 100f, 6, 0, 30));
        measures[0] = new Measure(1, 650, 2.5f, 6, 3, 30);
        measures[1] = new Measure(2, 900, 4f, 6, 0, 30);
        measures[49] = new Measure(50, 650, 2.5f, 6, 1, 30);

        string table = LevelDifficulty.Write(measures, 6);
        int[] order = LevelOrder.Parse(table, out string? problem);

        Assert.Null(problem);
        Assert.Equal(SkyDashUserSetting.MaxLevel, order.Distinct().Count());
        Assert.Equal(1, order[^1]);                 // falls make it the hardest
        Assert.Equal(3, order[0]);                  // no falls, the shortest and straightest left
        Assert.True(Array.IndexOf(order, 50) > Array.IndexOf(order, 60), "one fall in six weighs more than a slightly longer, twistier course");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    public void A_course_turns_a_few_times_and_never_a_wrapped_heading_counted_as_a_whole_turn(int level)
    {
        LevelDesign design = LevelGenerator.Generate(level);
        float turns = LevelDifficulty.Turns(design);
        // The courses weave left and right; a heading that wraps past 360 would add a full turn per crossing.
        Assert.InRange(turns, 0.5f, 6f);
    }
}
