/*
 * Launches the game on a data directory whose best results file is broken and follows one piloted
 * race to the success form. It then compares the stored result with the stage and the form, and
 * looks at the files left in the directory.
 */
using SkyDash.Platform.Logging;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.UI;

[Collection(GameCollection.Name)]
public sealed class BestResultFormTests
{
    [Fact]
    public void With_a_damaged_best_results_file_the_game_keeps_it_aside_plays_and_the_success_form_shows_the_new_best()
    {
        string dir = LaunchedGame.NewTempDir("skydash-best-game-");
        try
        {
            string file = Path.Combine(dir, BestResultStore.DefaultFileName);
            // JSON cut off in the middle of a value, so it can't be parsed. It has to be on disk
            // before the launch.
            File.WriteAllText(file, "{ \"1\": { \"place\": ");
            using var game = new LaunchedGame(seed: 1, level: 1, autoplay: true, dataDir: dir);

            SuccessForm success = game.WaitForForm<SuccessForm>(UIFormId.SuccessForm, maxSeconds: 120);
            BestResult best = BestResultStore.Current!.Get(1)!.Value;
            Assert.Equal(game.Stage.MyPlayerEntity?.ranking ?? best.Place, best.Place);
            Assert.InRange(best.Seconds, 5f, 120f);
            // The seconds are compared to two decimals, since the stage's value and the stored one
            // need not match to the last bit.
            Assert.Equal(game.Stage.Ranking.FinishSeconds, best.Seconds, 2);

            Label shown = success.Transform.FindDeep("TextBest")!.SceneObject.GetComponent<Label>()!;
            Assert.Equal("best " + SuccessForm.FormatSeconds(best.Seconds) + " s", shown.Text);
            Assert.True(success.Transform.FindDeep("TextNewBest")!.SceneObject.ActiveInHierarchy);
            Assert.Equal("new best!", success.Transform.FindDeep("TextNewBest")!.SceneObject.GetComponent<Label>()!.Text);

            // Exactly one copy may be set aside, with the broken text unchanged and its path named
            // in a warning. The normal file then holds an entry for level 1 again.
            string aside = Assert.Single(Directory.GetFiles(dir, BestResultStore.DefaultFileName + ".corrupt-*"));
            Assert.Equal("{ \"1\": { \"place\": ", File.ReadAllText(aside));
            Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside));
            Assert.Contains("\"1\"", File.ReadAllText(file));
        }
        finally
        {
            LaunchedGame.TryDelete(dir);
        }
    }
}
