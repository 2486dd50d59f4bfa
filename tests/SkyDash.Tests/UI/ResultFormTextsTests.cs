/*
 * Plays a level to its finish or to a fall and compares the labels of the result form with the
 * run's own ranking figures and the stored best. StoreBest must run before the game is launched on
 * the same directory, so that the game starts with that best in place. The time, progress and
 * place expected are read from the stage's ranking after the run, because they depend on how the
 * run went.
 */
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

/// <summary>What the result forms tell a player about this attempt, beside the best kept for the level.</summary>
[Collection(GameCollection.Name)]
public sealed class ResultFormTextsTests
{
    private static string Text(UGuiForm form, string name) => form.Transform.FindDeep(name)!.SceneObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Uses the state in the whole hierarchy, so a label under a hidden parent counts as hidden
    /// too.
    /// </summary>
    private static bool Shown(UGuiForm form, string name) => form.Transform.FindDeep(name)!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Writes a file holding one level's best, replacing any other content. The seconds are
    /// formatted with the invariant culture because a decimal comma, as in 40,2, would make the
    /// JSON invalid.
    /// </summary>
    private static void StoreBest(string dir, int level, int place, float seconds) =>
        File.WriteAllText(Path.Combine(dir, BestResultStore.DefaultFileName),
            $"{{ \"{level}\": {{ \"place\": {place}, \"seconds\": {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"date\": \"2026-12-01\" }} }}");

    /// <summary>
    /// A stored 999 s is beaten by the autoplayed run, which makes it a new best, while 1.5 s is
    /// too short to beat and stays the best shown.
    /// </summary>
    [Theory]
    [InlineData(999f, true)]
    [InlineData(1.5f, false)]
    public void The_success_form_shows_this_races_time_beside_the_best_or_says_it_is_a_new_best(float storedSeconds, bool newBest)
    {
        string dir = LaunchedGame.NewTempDir("skydash-result-");
        try
        {
            StoreBest(dir, 1, 1, storedSeconds);
            using var game = new LaunchedGame(seed: 1, level: 1, autoplay: true, dataDir: dir);
            SuccessForm form = game.WaitForForm<SuccessForm>(UIFormId.SuccessForm, maxSeconds: 120);
            float seconds = game.Stage.Ranking.FinishSeconds;
            Assert.Equal(SuccessForm.FormatSeconds(seconds) + " s", Text(form, "TextTime"));
            // Just one of the two labels may show: a stored 999 s expects (false, true), a stored
            // 1.5 s expects (true, false).
            Assert.Equal((!newBest, newBest), (Shown(form, "TextBest"), Shown(form, "TextNewBest")));
            if (!newBest) Assert.Equal("best 1.5 s", Text(form, "TextBest"));
        }
        finally
        {
            LaunchedGame.TryDelete(dir);
        }
    }

    [Theory]
    [InlineData("English", false, "You made it {0}% of the way, in {1} place", "No finish on this level yet")]
    [InlineData("English", true, "You made it {0}% of the way, in {1} place", "Best on this level: 2nd in 40.2 s")]
    [InlineData("Korean", true, "코스의 {0}%까지 달렸어요, 당시 {1}", "이 레벨 최고: 2위, 40.2초")]
    public void The_fail_form_says_how_far_the_runner_got_and_its_place_when_it_fell_with_the_levels_best(
        string language, bool stored, string progress, string best)
    {
        string dir = LaunchedGame.NewTempDir("skydash-result-");
        try
        {
            if (stored) StoreBest(dir, 100, 2, 40.2f);
            // Nobody steers: the runner runs straight off Level_100's first bend into the sea.
            using var game = new LaunchedGame(seed: 1, level: 100, language: language, dataDir: dir);
            game.WaitForForm<HomeForm>(UIFormId.HomeForm);
            game.RunUntil("the home camera move ends", () => game.Status == GameStatus.CameraMoveEndAtStart);
            game.Ui.PressDefault();
            FailForm form = game.WaitForForm<FailForm>(UIFormId.FailForm, maxSeconds: 30);

            StageRanking ranking = game.Stage.Ranking;
            // Confirms that the run was a real early fall before its figures are used. The place
            // also completes a localization key, such as SuccessForm.Ranking3 for third.
            Assert.InRange(ranking.FallProgress, 0.02f, 0.5f);
            Assert.InRange(ranking.FallPlace, 1, 6);
            string place = GameEntry.Localization.GetString("SuccessForm.Ranking" + ranking.FallPlace);
            // The cast drops the fraction, so progress of 0.239 reads as 23%.
            Assert.Equal(string.Format(progress, (int)(ranking.FallProgress * 100f), place), Text(form, "TextProgress"));
            Assert.Equal(best, Text(form, "TextBest"));
        }
        finally
        {
            LaunchedGame.TryDelete(dir);
        }
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.999 gives 99, and of these inputs only 1 gives 100. A
    /// negative share reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.426f, "42")]
    [InlineData(0.999f, "99")]
    [InlineData(1f, "100")]
    [InlineData(-0.1f, "0")]
    public void A_share_of_the_course_reads_as_a_whole_percent_never_rounded_up_to_the_end(float progress, string shown) =>
        Assert.Equal(shown, FailForm.PercentOf(progress));
}
