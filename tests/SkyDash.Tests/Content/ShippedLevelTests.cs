/*
 * Builds the committed levels outside a running race and gathers whatever is missing or misplaced
 * as text, so one run lists the faults of all levels together. Build parses a scene into an engine
 * of its own, and Problems then looks objects up by name and casts rays down at the road, the
 * water and the end road. The second test feeds the same path a level with two names spoiled, to
 * show that faults are really found and worded as expected.
 */
using System.Collections.Concurrent;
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
    /// <summary>
    /// Down starts half of this above the point and casts four times this far, so a ray covers from
    /// 15 above to 105 below.
    /// </summary>
    private const float Probe = 30f;

    [Fact]
    public void The_game_builds_every_level_with_everything_a_race_looks_up()
    {
        // Levels are independent; building them side by side keeps the suite quick.
        var problems = new ConcurrentBag<string>();
        // The upper bound of Parallel.For is exclusive, hence the + 1. Bodies run on several
        // threads, so problems go into a concurrent bag.
        Parallel.For(1, GeneratedContent.LevelCount + 1, level =>
        {
            try
            {
                foreach (string problem in Problems(level)) problems.Add($"Level_{level}: {problem}");
            }
            catch (ContentException ex)
            {
                // Turning the exception into an entry lets the other levels still be checked.
                problems.Add(ex.Message);
            }
        });

        // The bag has no fixed order; sorting keeps the failure text the same from run to run.
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_level_the_game_cannot_use_is_reported_with_what_is_wrong()
    {
        // The names are changed only in the text held in memory; the committed scene stays as it
        // is.
        string json = File.ReadAllText(Path.Combine(ContentRoot.Assets, "Scenes", "Level_7.scene"))
            .Replace("\"Ranking_3\"", "\"Ranking_33\"")
            .Replace("\"name\": \"AIPlayer_30005\"", "\"name\": \"AIPlayer_3005\"");

        List<string> problems = Problems(Build("Level_7", System.Text.Encoding.UTF8.GetBytes(json)));

        // Comparing the whole list also requires that the rest of level 7 has no problem, and that
        // ranking targets are checked before opponents.
        Assert.Equal(["no 'Ranking_3'", "no 'AIPlayer_30005' with a SplineFollower"], problems);
    }

    private static List<string> Problems(int level) =>
        Problems(Build($"Level_{level}", File.ReadAllBytes(Path.Combine(ContentRoot.Assets, "Scenes", $"Level_{level}.scene"))));

    /// <summary>
    /// Collects faults rather than stopping at the first. Only a missing road ends the check early,
    /// because the later steps measure against it.
    /// </summary>
    private static List<string> Problems((Scene Scene, PhysicsWorld Physics) built)
    {
        (Scene scene, PhysicsWorld physics) = built;
        var problems = new List<string>();
        SplineRoad? road = Find<SplineRoad>(scene, "Spline", problems);
        Find<VirtualCameraRig>(scene, "VirtualCamera", problems);
        if (road is null) return problems;

        // Probes the spline at 5, 10, 15 and 20 units.
        for (float d = 5f; d <= 20f; d += 5f)
        {
            Vector3 centre = road.GetPositionAtDistance(d);
            if (!Down(physics, centre, PlayerLayer.Road, out RaycastHit hit)) problems.Add($"no road under the spawn point {d} units along");
            else if (hit.Point.Y < centre.Y || hit.Point.Y > centre.Y + Tools.Tuning.RoadHeight) problems.Add($"the road top {d} units along is at {hit.Point.Y:0.##}, the spline at {centre.Y:0.##}");
            // Down ignores triggers unless told otherwise, so water is asked for with Collide. The
            // layer mask lets the ray pass the road above it.
            if (!Down(physics, centre, PlayerLayer.Water, out _, TriggerQuery.Collide)) problems.Add($"no water under the road {d} units along");
        }

        for (int place = 1; place <= RankingTargets; place++)
        {
            string name = PlayerEntity.RankingTargetName(place);
            // The chain reports only the first fault of a target, since the later checks need the
            // earlier ones to hold.
            if (scene.Find(name) is not { } target) problems.Add($"no '{name}'");
            else if (target.Layer != PlayerLayer.RankingTarget || target.GetComponent<Collider>() is not { IsTrigger: true }) problems.Add($"'{name}' is not a trigger on layer {PlayerLayer.RankingTarget}");
            else if (!Down(physics, target.Transform.Position, PlayerLayer.EndRoad, out _)) problems.Add($"'{name}' does not stand on the end road");
        }

        for (int i = 0; i < Opponents; i++)
        {
            string name = $"AIPlayer_{StageGame.FirstAIPlayerTypeId + i}";
            // Find has already noted the missing marker, so it is skipped without a second entry.
            if (Find<SplineFollower>(scene, name, problems) is not { } marker) continue;
            if (marker.Spline != road) problems.Add($"'{name}' follows another spline than 'Spline'");
            if (marker.Transform.Find("Cube")?.SceneObject.GetComponent<Collider>() is not { IsTrigger: true }) problems.Add($"'{name}' has no trigger 'Cube' child");
        }
        return problems;
    }

    private static (Scene Scene, PhysicsWorld Physics) Build(string name, byte[] bytes)
    {
        // A new engine per call keeps levels built in parallel from sharing a scene or physics
        // world.
        var engine = new Engine(1);
        PhysicsWorld physics = PhysicsWorld.Of(engine);
        Scene scene = engine.Scenes.Create(name);
        SceneReader.Parse($"Assets/GameMain/Scenes/{name}.scene", bytes).Instantiate(scene, ShippedTemplates.Registry());
        return (scene, physics);
    }

    /// <summary>
    /// A missing object and an object without the component give the same message, and both return
    /// null.
    /// </summary>
    private static T? Find<T>(Scene scene, string name, List<string> problems) where T : class
    {
        T? found = scene.Find(name)?.GetComponent<T>();
        if (found is null) problems.Add($"no '{name}' with a {typeof(T).Name}");
        return found;
    }

    private static bool Down(PhysicsWorld physics, Vector3 at, int layer, out RaycastHit hit, TriggerQuery triggers = TriggerQuery.Ignore) =>
        physics.Raycast(at + new Vector3(0, Probe * 0.5f, 0), -Vector3.UnitY, Probe * 4f, 1 << layer, out hit, triggers);
}
