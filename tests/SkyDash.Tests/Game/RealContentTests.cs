/*
 * Runs the race harness on the repository's own content, which RepositoryRoot finds by climbing
 * from the test binaries. One test loads the first level as it stands and waits for the home
 * camera move to end. The other writes a copy with 49 opponents and checks names, log and
 * finishing places before the race is started.
 */
using System.Globalization;
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RealContentTests
{
    private static string RepositoryRoot()
    {
        // The first ancestor folder holding SkyDash.sln wins; at the drive root Parent is null,
        // which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("SkyDash.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_first_level_loads_with_its_road_and_camera_and_ends_the_home_move()
    {
        using var h = new RaceHarness(RepositoryRoot());
        h.RunUntil("the level scene is loaded", () => h.Status == GameStatus.Home);
        Assert.NotNull(h.Stage.Spline);
        Assert.NotNull(h.Stage.VirtualCamera);
        h.RunUntil("the home camera move ends", () => h.Status == GameStatus.CameraMoveEndAtStart, maxSeconds: 1.6);
    }

    // The benchmarks race fields past the shipped twenty opponents on a copy of the content: every
    // opponent must get its own nickname and marker, and every place a ranking target on the end road.
    [Fact]
    public void A_crowded_copy_of_the_content_starts_every_opponent_with_its_own_name_and_place()
    {
        const int Opponents = 49;
        using CrowdedContent content = CrowdedContent.Write(RepositoryRoot(), Opponents);
        var config = new Dictionary<string, string>
        {
            [Constant.Config.AICount] = Opponents.ToString(CultureInfo.InvariantCulture),
            [Constant.Config.AIDistanceValid] = "1",
        };
        // Declared after the content copy, so it is disposed first and the copy outlives the
        // harness that reads it.
        using var h = new RaceHarness(content.ContentRoot, seed: 3, level: CrowdedContent.CrowdedLevel, config);
        h.ToStartLine();

        Assert.Equal(Opponents, h.Stage.AIPlayerEntitys.Count);
        Assert.Equal(Opponents, h.Stage.AIPlayerEntitys.Select(a => a.data!.NickName).Distinct().Count());
        // Messages about localization keys are tolerated; any other entry at warning level or
        // above fails the test.
        Assert.DoesNotContain(h.Log.Entries, e => e.Level >= Platform.Logging.LogLevel.Warning && !e.Message.Contains("Localization key", StringComparison.Ordinal));
        // The player needs a place too, so 49 opponents make 50 places.
        for (int place = 1; place <= Opponents + 1; place++)
        {
            var target = GameEntry.Engine.Scenes.Find(PlayerEntity.RankingTargetName(place));
            Assert.True(target is not null, $"no ranking target for place {place}");
            Vector3 p = target!.Transform.Position;
            // The ray starts 2 above the target and runs 5 down, so the road must lie between 2
            // above and 3 below it. The shift turns the layer number into a one-bit mask, so other
            // layers cannot satisfy the check.
            Assert.True(h.Physics.Raycast(p + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 5f, 1 << PlayerLayer.EndRoad, out _), $"ranking target {place} does not stand on the end road");
        }
    }
}
