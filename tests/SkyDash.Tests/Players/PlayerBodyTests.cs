/*
 * Checks what happens to a racer's body and wings in a running stage: wing scaling, turning,
 * pick-ups, arrival, entity ids and the reset on hiding. Each test builds its own RaceHarness and
 * calls ToStartLine before touching the player, because the player, its wings and the opponents
 * are read from the stage that this brings up. Most tests then call one player method directly and
 * read the state with no frame run, which pins down what must change within the call; effects that
 * need time are checked after running a measured number of seconds.
 */
using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Players;

[Collection(GameCollection.Name)]
public sealed class PlayerBodyTests
{
    // Wings start at 1 with limits 0.2 and 2.
    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-0.8f, 0.2f)]
    [InlineData(-5f, 0.2f)]
    public void Wing_size_changes_by_the_value_and_clamps_at_both_limits(float change, float expected)
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        WingsEntity wings = h.Player.wingsEntity!;
        // The expected values only hold from a scale of 1: a change of 0.5 gives 1.5, while -5
        // would give -4 and is held at 0.2.
        Assert.Equal(Vector3.One, wings.wingsScale);

        h.Player.ZoomWings(change);

        Assert.Equal(new Vector3(expected), wings.wingsScale);
        Transform left = wings.CachedTransform.Find(WingsEntity.LeftWingName)!;
        // A shrink or a zero change must reach the visible wing within the call. Growth is
        // animated instead: at 0.3 seconds the wing is larger than its goal, and by 0.65 seconds
        // every case must rest on it.
        if (change <= 0f) Assert.Equal(new Vector3(expected), left.LocalScale);
        h.RunSeconds(0.3);
        if (change > 0f) Assert.True(left.LocalScale.X > expected, "a growth overshoots first");
        h.RunSeconds(0.35);
        Assert.Equal(expected, left.LocalScale.X, 3);
    }

    /// <summary>
    /// A heading of zero faces +Z and positive angles turn towards +X, so an offset of (10, 10)
    /// gives 45 degrees and a move direction of about (0.707, 0, 0.707).
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(10f, 10f, 45f)]
    public void RotateToTarget_adds_the_signed_angle_to_the_heading(float dx, float dz, float added)
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        MyPlayerEntity p = h.Player;
        // Rotation and rotateY are both cleared, since the turn adds to the current heading and
        // the expected angle is compared with the total.
        p.CachedTransform.LocalRotation = Quaternion.Identity;
        p.rotateY = 0f;
        Vector3 at = p.CachedTransform.Position;

        // The target sits 5 units higher to show that height does not tilt the move direction. No
        // frame runs before the checks, so rotateY and the move direction must be final when the
        // call returns.
        p.RotateToTarget(at + new Vector3(dx, 5f, dz), 0f, 3f);

        Assert.Equal(added, p.rotateY, 3);
        float yaw = added * MathF.PI / 180f;
        Vector3 dir = p.characterController!.MoveDirection;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), dir) < 1e-4f, $"move direction {dir}");
    }

    [Fact]
    public void A_smooth_turn_waits_for_its_delay_and_ends_facing_the_target()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        MyPlayerEntity p = h.Player;
        p.CachedTransform.LocalRotation = Quaternion.Identity;
        p.rotateY = 0f;
        // With a delay of 0.2 and a turn of 0.1 seconds, the check at 0.05 falls before the turn
        // starts and the one at 0.35 after it has ended.
        p.RotateToTarget(p.CachedTransform.Position + new Vector3(10f, 0f, 0f), 0.2f, 0.1f);
        h.RunSeconds(0.05);
        Assert.Equal(0f, p.CachedTransform.LocalEulerAngles.Y, 2);
        h.RunSeconds(0.3);
        Assert.Equal(90f, p.CachedTransform.LocalEulerAngles.Y, 1);
        Assert.True(Vector3.Distance(Vector3.UnitX, p.characterController!.MoveDirection) < 1e-3f);
    }

    [Fact]
    public void A_pick_up_vanishes_bursts_an_effect_that_hides_itself_and_vibrates_once()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        var pickup = new SceneObject(h.Engine, "Pickup") { Layer = PlayerLayer.WingPickup };
        pickup.Transform.Position = new Vector3(3f, 2f, 40f);
        // The counter is static and may already hold earlier vibrations, so only the difference is
        // compared.
        int before = NativeSdk.NativeSdkObject.VibrationCount;

        h.Player.HitWings(pickup);

        Assert.False(pickup.ActiveSelf);
        // One pick-up adds 0.3 to the starting scale of 1.
        Assert.Equal(new Vector3(1.3f), h.Player.wingsEntity!.wingsScale);
        Assert.Equal(before + 1, NativeSdk.NativeSdkObject.VibrationCount);
        h.Frame();
        var effect = (Particle?)FindShown<Particle>(h);
        Assert.NotNull(effect);
        // The effect appears one unit above the pick-up, at height 3 instead of 2.
        Assert.Equal(new Vector3(3f, 3f, 40f), effect!.CachedTransform.Position);
        h.RunSeconds(1.05);
        Assert.True(effect.Available);
        h.RunSeconds(0.1);
        Assert.False(effect.Available);
    }

    [Fact]
    public void Only_the_target_of_its_own_place_counts_as_arrival()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        int arrivals = 0;
        // Only events sent by the player itself are counted, so an opponent's arrival could not
        // make the test pass.
        EventHandler<Platform.Events.GameEventArgs> count = (s, _) => arrivals += s == h.Player ? 1 : 0;
        GameEntry.Event.Subscribe(ArriveEndEventArgs.EventId, count);
        h.Player.ranking = 3;
        // The place is matched through the object's name: with ranking 3, Ranking_1 raises nothing
        // and Ranking_3 raises one event. The count is read without running a frame, so the event
        // has to be delivered inside ArriveEnd.
        h.Player.ArriveEnd(new SceneObject(h.Engine, "Ranking_1"));
        Assert.Equal(0, arrivals);
        h.Player.ArriveEnd(new SceneObject(h.Engine, "Ranking_3"));
        Assert.Equal(1, arrivals);
        GameEntry.Event.Unsubscribe(ArriveEndEventArgs.EventId, count);
    }

    [Fact]
    public void Serial_ids_count_down_across_attempts_and_a_missing_entity_row_is_named()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        int first = h.Player.Id;
        Assert.True(first < 0);
        // Six racers with one pair of wings each take twelve consecutive ids, from first down to
        // first - 11, and the player holds the highest of them.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => first - i).ToHashSet(),
            h.Stage.AIPlayerEntitys.Cast<PlayerEntity>().Append(h.Player).SelectMany(p => new[] { p.Id, p.wingsEntity!.Id }).ToHashSet());

        h.CompleteAttempt();
        h.ToStartLine();
        // The next attempt continues right below the previous twelve, so anything else that draws
        // a serial id between the attempts breaks this check.
        Assert.Equal(first - 12, h.Player.Id);
        int lowest = h.Stage.AIPlayerEntitys.Min(a => a.wingsEntity!.Id);
        Assert.Equal(lowest - 1, GameEntry.Entity.GenerateSerialId());

        GameEntry.Entity.ShowPlayer(new PlayerEntityData(GameEntry.Entity.GenerateSerialId(), 77777) { Name = "Nobody" });
        Assert.True(h.Logged(LogLevel.Error, "Can not load entity id '77777' from data table.\nAssets/GameMain/DataTables/Entity.txt"));
    }

    [Fact]
    public void Hiding_a_player_resets_place_completion_and_heading_so_a_reused_object_starts_clean()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        AIPlayerEntity ai = h.Stage.AIPlayerEntitys[0];
        ai.ranking = 2;
        ai.IsComplete = true;
        ai.CachedTransform.LocalEulerAngles = new Vector3(10f, 70f, 0f);
        // The reference to the opponent is kept across the hide, because the checks read the
        // hidden object itself, as its next user would find it.
        GameEntry.Entity.HideEntity(ai.Id);

        Assert.Equal(0, ai.ranking);
        Assert.False(ai.IsComplete);
        Assert.Null(ai.wingsEntity);
        Assert.Equal(0f, ai.rotateY);
        // The pool puts the whole built pose back, not only the yaw.
        Assert.Equal(0f, Platform.Mathematics.Angles.Normalize180(ai.CachedTransform.LocalEulerAngles.X), 2);
        Assert.Equal(0f, Platform.Mathematics.Angles.Normalize180(ai.CachedTransform.LocalEulerAngles.Y), 2);
    }

    /// <summary>
    /// Returns the first loaded entity whose logic is a T, or null when there is none, so the
    /// caller has to assert on the result before using it.
    /// </summary>
    private static Platform.Entities.EntityLogic? FindShown<T>(RaceHarness h)
    {
        var all = new List<Platform.Entities.HostedEntity>();
        GameEntry.Entity.GetAllLoadedEntities(all);
        return all.Select(e => e.Logic).FirstOrDefault(l => l is T);
    }
}
