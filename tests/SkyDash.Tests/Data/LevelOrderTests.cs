/*
 * Checks LevelOrder.Parse, which turns lines of rank and level into the order in which levels are
 * offered, on small inputs and on the shipped file; levels that the text leaves out are added at
 * the end, so the result holds each level once.
 */
namespace SkyDash.Tests.Data;

public sealed class LevelOrderTests
{
    /// <summary>
    /// Missing levels follow in ascending order, so 7 and 3 are followed by 1. In the third case
    /// "seven", the repeated 7 and 101 are skipped, leaving 7, 2, 1.
    /// </summary>
    [Theory]
    [InlineData("# rank\tlevel\n1\t7\n2\t3\n", new[] { 7, 3, 1 }, null)]
    [InlineData("", new[] { 1, 2, 3 }, null)]
    [InlineData("1\t7\n2\tseven\n3\t7\n4\t101\n5\t2\n", new[] { 7, 2, 1 }, "line 2")]
    [InlineData("1\t9\r\n\r\n2\t4\r\n", new[] { 9, 4, 1 }, null)]
    public void Every_level_is_offered_once_the_file_order_first_and_bad_lines_are_named(string text, int[] first, string? problemNames)
    {
        int[] order = LevelOrder.Parse(text, out string? problem);

        Assert.Equal(first, order.Take(first.Length));
        Assert.Equal(Enumerable.Range(1, SkyDashUserSetting.MaxLevel), order.Order());
        if (problemNames is null) Assert.True(problem is null || problem.Contains("missing"), problem);
        else Assert.Contains(problemNames, problem);
    }

    [Fact]
    public void The_shipped_order_names_every_level_once_with_nothing_to_complain_about()
    {
        string text = File.ReadAllText(Path.Combine(SkyDash.Tests.TestSupport.LaunchedGame.RepositoryRoot, "Assets", "GameMain", "Configs", LevelOrder.AssetName + ".txt"));
        int[] order = LevelOrder.Parse(text, out string? problem);
        // Stricter than the test above, which tolerates a report of missing levels.
        Assert.Null(problem);
        Assert.Equal(SkyDashUserSetting.MaxLevel, order.Distinct().Count());
    }
}
