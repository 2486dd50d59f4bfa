using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RealContentTests
{
    private static string RepositoryRoot()
    {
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
}
