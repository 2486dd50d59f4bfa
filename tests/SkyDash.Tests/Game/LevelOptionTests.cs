using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>A level chosen at launch (the command line's --level) is this run's only; the stored progress is what a plain run plays next.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelOptionTests
{
    [Theory]
    [InlineData(null, 7, 7, 100)]
    [InlineData(42, 7, 7, 42)]
    [InlineData(42, 100, 100, 42)]
    // Past the last real level the run plays the stored next level (43) and draws another next one.
    [InlineData(42, 150, 43, 42)]
    public void A_level_for_one_run_is_played_while_the_stored_progress_stays_for_the_next_run(int? stored, int asked, int played, int storedAfter)
    {
        string data = LaunchedGame.NewTempDir("skydash-level-");
        try
        {
            if (stored is int level)
            {
                using var before = new LaunchedGame(level: null, dataDir: data);
                before.WaitForForm<HomeForm>(UIFormId.HomeForm);
                SkyDashUserSetting.CurLevel = level;
            }
            using (var run = new LaunchedGame(level: asked, dataDir: data))
            {
                run.WaitForForm<HomeForm>(UIFormId.HomeForm);
                Assert.Equal((asked, played), (SkyDashUserSetting.CurLevel, SkyDashUserSetting.CurRealLevel));
                run.RunUntil("the level scene is loaded", () => run.Engine.Scenes.Get("Level_" + played) is not null);
                // Changes other than the level are still saved during such a run.
                SkyDashUserSetting.NickName = "Ace Pilot";
            }
            using var next = new LaunchedGame(level: null, dataDir: data);
            next.WaitForForm<HomeForm>(UIFormId.HomeForm);
            Assert.Equal((storedAfter, storedAfter), (SkyDashUserSetting.CurLevel, SkyDashUserSetting.CurRealLevel));
            Assert.Equal("Ace Pilot", SkyDashUserSetting.NickName);
        }
        finally
        {
            LaunchedGame.TryDelete(data);
        }
    }
}
