using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Players;

/// <summary>Every finisher ends posing on the spot of its place, however it reached the end road.</summary>
[Collection(GameCollection.Name)]
public sealed class ArrivalTests
{
    // On its spot: its body still touches the ranking target it arrived at (the spot's disc lies
    // under that target), and it stands on the end road rather than falling past it.
    private static bool OnSpot(PlayerEntity p, Transform target) =>
        p.characterController is { IsGrounded: true } cc && target.SceneObject.GetComponent<Collider>() is { } trigger && cc.IsInTrigger(trigger);

    private static string Where(PlayerEntity p, Vector3 spot) =>
        $"{p.Name} (place {p.ranking}) in {p.StateName()} at {p.CachedTransform.Position}, {Horizontal(p.CachedTransform.Position, spot):0.00} from its spot";

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_racer_that_touches_down_inside_its_ranking_target_poses_on_its_spot(bool opponent)
    {
        using var h = new RaceHarness(TestLevel.Write(aiCount: opponent ? 1 : 0));
        h.ToStartLine();
        h.StartRace();
        PlayerEntity racer = opponent ? h.Stage.AIPlayerEntitys[0] : h.Player;
        h.RunUntil("the racer glides off the start road", () => racer.characterController is { IsGrounded: false } && racer.wingsEntity is not null && !racer.IsComplete);

        // Straight down into the first place's target: its entry comes while the racer still glides,
        // before any place is fixed, and it lands already inside.
        Transform target = GameEntry.Engine.Scenes.Find(PlayerEntity.RankingTargetName(1))!.Transform;
        racer.CachedTransform.Position = target.Position;
        racer.characterController!.Speed = 0f;
        racer.characterMovement!.Velocity = Vector3.Zero;

        h.RunUntil("the racer lands on the end road", () => racer.IsComplete, maxSeconds: 5);
        Assert.Equal(1, racer.ranking);
        // It poses where it landed, at once: not after walking out of the target and being turned back into it.
        h.RunUntil("the racer poses on the spot it landed on", () =>
            opponent ? racer.StateName() == nameof(AIPlayerStateEndPose) : h.PlayerState == typeof(MyPlayerStateEndPose), maxSeconds: 0.1);
        // The run's late speed-up must not walk it off the spot it already reached.
        h.RunSeconds(3);
        Assert.True(OnSpot(racer, target), Where(racer, target.Position));
        Assert.Equal(0f, racer.characterController.Speed);
        if (!opponent) Assert.Equal(GameStatus.Success, h.Status);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    public void Twenty_seconds_after_a_won_race_every_finished_opponent_poses_on_its_spot(int level)
    {
        var faults = new List<string>();
        int finishers = 0;
        for (int seed = 1; seed <= 15; seed++)
        {
            using var g = new LaunchedGame(seed: seed, level: level, autoplay: true);
            g.RunUntil($"the pilot wins level {level} with seed {seed}", () => g.Status == GameStatus.Success, 900);
            // The person reads the result instead of pressing on.
            g.Session.Pilot!.Enabled = false;
            StageGame stage = g.Stage;
            g.Host.RunSeconds(20);
            foreach (AIPlayerEntity ai in stage.AIPlayerEntitys)
            {
                if (!ai.IsComplete) continue;
                finishers++;
                Transform? target = GameEntry.Engine.Scenes.Find(PlayerEntity.RankingTargetName(ai.ranking))?.Transform;
                Assert.NotNull(target);
                bool posing = ai.fsm?.CurrentState is AIPlayerStateEndPose or AIPlayerStateComplete;
                if (!posing || !OnSpot(ai, target))
                    faults.Add($"level {level} seed {seed}: {Where(ai, target.Position)}");
            }
        }
        Assert.True(finishers > 0);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

internal static class PlayerStateNames
{
    public static string StateName(this PlayerEntity p) => p switch
    {
        AIPlayerEntity ai => ai.fsm?.CurrentState?.GetType().Name ?? "no state",
        MyPlayerEntity me => me.fsm?.CurrentState?.GetType().Name ?? "no state",
        _ => "?",
    };
}
