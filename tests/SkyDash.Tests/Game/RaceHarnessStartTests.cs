/*
 * Starts a RaceHarness with a config of its own and checks that the procedures, the language, the
 * dictionary and the tables are all in place.
 */
using SkyDash.Platform.Logging;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RaceHarnessStartTests
{
    [Fact]
    public void The_harness_starts_through_the_games_chain_with_every_table_the_dictionary_and_its_own_config()
    {
        // The value goes in as text and must come out below as two opponents on the stage, which
        // shows that the config reached the race.
        using var h = new RaceHarness(config: new Dictionary<string, string> { [Constant.Config.AICount] = "2" });

        Assert.IsType<ProcedureMain>(h.Procedures.CurrentProcedure);
        Assert.True(h.Logged(LogLevel.Info, "Init language settings complete, current language is 'English'."));
        Assert.True(h.Logged(LogLevel.Info, "Load dictionary 'Assets/GameMain/Localization/English/Dictionaries/Default.xml' OK."));
        foreach (GameTable table in GameTables.All)
            Assert.True(table.FindIn(GameEntry.DataTable) is not null, $"the harness did not load the table '{table.Name}'");
        h.ToStartLine();
        Assert.Equal(2, h.Stage.AIPlayerEntitys.Count);
    }
}
