/*
 * Covers the stage from scene load to the countdown, and the handover from one attempt to the
 * next. The harness drives frames until the home camera move has ended, the state in which Start
 * takes effect. The tests then look at status changes, camera framing, the racers' set-up at their
 * spawn points, and which stage object still reacts to events.
 */
using SkyDash.Platform.SceneLoading;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class StageStartTests
{
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.8)]
    [InlineData(1.4)]
    public void Start_is_ignored_until_the_home_camera_move_ends(double secondsAfterLoad)
    {
        using var h = new RaceHarness();
        h.RunUntil("the level scene is loaded", () => h.Status == GameStatus.Home);
        // Counted from the moment the scene is loaded; all three delays fall before the camera
        // move ends.
        h.RunSeconds(secondsAfterLoad);

        h.Stage.Start();
        Assert.Equal(GameStatus.Home, h.Status);

        h.RunUntil("the home camera move ends", () => h.Status == GameStatus.CameraMoveEndAtStart, maxSeconds: 1.5);
        h.Stage.Start();
        Assert.Equal(GameStatus.StartCutDown, h.Status);
        // A second Start during the countdown must leave the status alone.
        h.Stage.Start();
        Assert.Equal(GameStatus.StartCutDown, h.Status);
    }

    [Fact]
    public void The_home_move_takes_the_level_row_offset_and_start_frames_the_player_without_a_jump()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        var rig = h.Stage.VirtualCamera!;
        Assert.Equal(new System.Numerics.Vector3(0, 8, -14), rig.FollowOffset);

        System.Numerics.Vector3 before = rig.Transform.Position;
        h.Stage.Start();
        Assert.Same(h.Player.CachedTransform, rig.Follow);
        // No frame has run since Start, so this compares the position framed for the new target
        // with where the camera stood under the old one.
        Assert.True(System.Numerics.Vector3.Distance(before, rig.FramedPosition) < 1e-3f, "re-targeting moved the camera");
        // Just over a second later both offsets must have settled at their race values.
        h.RunSeconds(1.05);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(0, 5, -5), rig.FollowOffset) < 1e-3f);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(0, 2, 2), rig.AimOffset) < 1e-3f);
    }

    [Fact]
    public void Every_racer_is_shown_with_wings_and_a_distinct_nickname_at_spaced_spawn_points()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        IReadOnlyList<AIPlayerEntity> ais = h.Stage.AIPlayerEntitys;
        Assert.Equal(5, ais.Count);
        Assert.Equal(ais.Count, ais.Select(a => a.data!.NickName).Distinct().Count());
        Assert.All(ais, a => Assert.StartsWith("Racer", a.data!.NickName));
        var all = ais.Cast<PlayerEntity>().Append(h.Player).ToList();
        foreach (PlayerEntity p in all)
        {
            Assert.NotNull(p.wingsEntity);
            // The wings must hang directly on the spine bone, so that they follow the body's
            // animation.
            Assert.Same(p.CachedTransform.FindDeep(PlayerEntity.SpineBoneName), p.wingsEntity!.CachedTransform.Parent);
            foreach (PlayerEntity q in all)
            {
                // Uses the spawn positions from the entity data, not the current transforms. The
                // outer racer must be an opponent, but the inner loop includes the player, so the
                // gap between opponent and player is checked as well.
                if (p != q && p is AIPlayerEntity) Assert.True(System.Numerics.Vector3.Distance(p.data!.Position, q.data!.Position) >= 2.5f);
            }
        }
        // The player's own name tag is hidden while an opponent's is shown.
        Assert.False(h.Player.CachedTransform.FindDeep(PlayerEntity.NickNameChildName)!.SceneObject.ActiveSelf);
        Assert.True(ais[0].CachedTransform.FindDeep(PlayerEntity.NickNameChildName)!.SceneObject.ActiveSelf);
        Assert.Equal("[Entity " + h.Player.Id + "]", h.Player.Name);
    }

    [Fact]
    public void Complete_outside_a_result_reports_nothing_and_the_old_mode_stays_until_the_unload()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        StageGame old = h.Stage;
        old.Complete();
        // Complete does not swap the stage at once; the replacement appears only after further
        // frames, which the next wait detects by reference.
        Assert.Same(old, h.Stage);
        h.RunUntil("the new attempt", () => h.Stage != old);
        Assert.Equal(0, h.Analytics.WrittenCount);
        Assert.Equal(GameStatus.Preload, h.Stage.Status);

        // The dropped mode no longer hears scene events.
        GameStatus newStatus = h.Stage.Status;
        Platform.Events.EventHub hub = GameEntry.Event;
        // One hand-made scene event goes to the shared hub: the new stage must move on from it
        // while the old one keeps its status.
        hub.FireNow(this, LoadSceneSuccessEventArgs.Create(hub.Pool, "x", h.Engine.Scenes.Persistent, 0f, null));
        Assert.Equal(GameStatus.CameraMoveEndAtStart, old.Status);
        Assert.NotEqual(newStatus, h.Stage.Status);
    }
}
