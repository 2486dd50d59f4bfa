using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RaceHarnessStartTests
{
    [Fact]
    public void The_harness_loads_every_table_of_the_list_and_races_with_its_own_config()
    {
        using var h = new RaceHarness(config: new Dictionary<string, string> { [Constant.Config.AICount] = "2" });

        Assert.IsType<ProcedureMain>(h.Procedures.CurrentProcedure);
        foreach (GameTable table in GameTables.All)
            Assert.True(table.FindIn(GameEntry.DataTable) is not null, $"the harness did not load the table '{table.Name}'");
        h.ToStartLine();
        Assert.Equal(2, h.Stage.AIPlayerEntitys.Count);
    }
}
