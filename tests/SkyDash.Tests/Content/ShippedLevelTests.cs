using System.Numerics;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Tools;

namespace SkyDash.Tests.Content;

/// <summary>
/// Every committed level, read by the game's scene reader and built with the game's registry, holds
/// in built form what the race looks up: the road under the spawn stretch, ranking targets standing
/// on the end road, a marker with its "Cube" per opponent, and water below the road.
/// </summary>
public sealed class ShippedLevelTests
{
    private const int Opponents = 20, RankingTargets = 21;
    private const float Probe = 30f;

    public static TheoryData<int> Levels => new(Enumerable.Range(1, GeneratedContent.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_game_builds_the_level_with_everything_a_race_looks_up(int level)
    {
        (Scene scene, PhysicsWorld physics) = Build(level);

        SplineRoad road = Required<SplineRoad>(scene, "Spline");
        Assert.NotNull(Required<VirtualCameraRig>(scene, "VirtualCamera"));
        for (float d = 5f; d <= 20f; d += 5f)
        {
            Vector3 centre = road.GetPositionAtDistance(d);
            Assert.True(Down(physics, centre, PlayerLayer.Road, out RaycastHit hit), $"Level_{level}: no road under the spawn point {d} units along");
            Assert.InRange(hit.Point.Y, centre.Y, centre.Y + Tools.Tuning.RoadHeight);
            Assert.True(Down(physics, centre, PlayerLayer.Water, out _, TriggerQuery.Collide), $"Level_{level}: no water under the road {d} units along");
        }

        for (int place = 1; place <= RankingTargets; place++)
        {
            SceneObject target = scene.Find($"Ranking_{place}") ?? throw new Xunit.Sdk.XunitException($"Level_{level}: no 'Ranking_{place}'");
            Assert.Equal(PlayerLayer.RankingTarget, target.Layer);
            Assert.True(target.GetComponent<Collider>() is { IsTrigger: true }, $"Level_{level}: 'Ranking_{place}' is not a trigger");
            Assert.True(Down(physics, target.Transform.Position, PlayerLayer.EndRoad, out _), $"Level_{level}: 'Ranking_{place}' does not stand on the end road");
        }

        for (int i = 0; i < Opponents; i++)
        {
            string name = $"AIPlayer_{30001 + i}";
            SplineFollower marker = Required<SplineFollower>(scene, name);
            Assert.Same(road, marker.Spline);
            Transform? cube = marker.Transform.Find("Cube");
            Assert.True(cube?.SceneObject.GetComponent<Collider>() is { IsTrigger: true }, $"Level_{level}: '{name}' has no trigger 'Cube' child");
        }
    }

    private static (Scene Scene, PhysicsWorld Physics) Build(int level)
    {
        string asset = $"Assets/GameMain/Scenes/Level_{level}.scene";
        byte[] bytes = File.ReadAllBytes(Path.Combine(ContentRoot.Assets, "Scenes", $"Level_{level}.scene"));
        var engine = new Engine(level);
        PhysicsWorld physics = PhysicsWorld.Of(engine);
        Scene scene = engine.Scenes.Create($"Level_{level}");
        SceneReader.Parse(asset, bytes).Instantiate(scene, ShippedTemplates.Registry());
        return (scene, physics);
    }

    private static T Required<T>(Scene scene, string name) where T : class =>
        scene.Find(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{scene.Name}: no '{name}' with a {typeof(T).Name}");

    private static bool Down(PhysicsWorld physics, Vector3 at, int layer, out RaycastHit hit, TriggerQuery triggers = TriggerQuery.Ignore) =>
        physics.Raycast(at + new Vector3(0, Probe * 0.5f, 0), -Vector3.UnitY, Probe * 4f, 1 << layer, out hit, triggers);
}
