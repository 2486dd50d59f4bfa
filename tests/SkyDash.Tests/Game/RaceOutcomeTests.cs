/*
 * Whole races in RaceHarness are run to their ends, and the rules that decide them are checked on
 * the way. One race glides to the end road and wins; another runs through a puddle unharmed and
 * then falls into the sea. The last test covers steering, which must respond only once the race is
 * being played. ToStartLine() comes first in each; StartRace() then begins the race, except where
 * the steering test takes Stage.Start() and Stage.StartMove() apart.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class RaceOutcomeTests
{
    [Fact]
    public void A_glide_that_lands_on_the_end_road_gives_place_1_and_runs_to_Ranking_1()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.StartRace();
        h.RunUntil("the player leaves the start road and glides", () => h.PlayerState == typeof(MyPlayerStateFlyWithWings));
        Assert.True(h.Player.characterController!.Speed == 16f);
        h.RunUntil("the player lands on the end road", () => h.PlayerState == typeof(MyPlayerStateMoveToEnd));

        MyPlayerEntity player = h.Player;
        // The place is already fixed at the landing, before the player reaches its target. It
        // picks the target too, so place 1 goes with Ranking_1, and it is checked again after
        // success to show that it did not change.
        Assert.Equal(1, player.ranking);
        Assert.True(player.IsComplete);
        Assert.Equal("Ranking_1", h.Player.fsm!.GetData<SceneObject>(MyPlayerState.EndTargetDataName)!.Name);
        // The place is logged only for a landing from a run, not from a glide.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("名次"));

        h.RunUntil("the player reaches its target and poses", () => h.PlayerState == typeof(MyPlayerStateEndPose));
        Assert.Equal(0f, player.characterController!.Speed);
        // The limit leaves 0.1 s of slack over the expected 1.5 s, so a later success fails the
        // test.
        h.RunUntil("success 1.5 s later", () => h.Status == GameStatus.Success, maxSeconds: 1.6);
        Assert.Equal(1, player.ranking);
    }

    [Fact]
    public void Running_through_water_on_the_road_changes_nothing_but_touching_water_in_flight_fails()
    {
        using var h = new RaceHarness();
        int waterHits = 0;
        // The handler is kept in a variable because the same delegate is needed to unsubscribe it
        // from the event component, which is reached statically.
        EventHandler<GameEventArgs> count = (_, _) => waterHits++;
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, count);
        h.ToStartLine();
        h.StartRace();

        // The extra 2 units make sure the puddle has been crossed before the hit is counted. The
        // event must have fired once without changing the race status or the player's state.
        h.RunUntil("the player passes the puddle", () => h.Player.CachedTransform.Position.Z > TestLevel.PuddleZ + 2f);
        Assert.Equal(1, waterHits);
        Assert.Equal(GameStatus.Playing, h.Status);
        Assert.Equal(typeof(MyPlayerStateMoveOnRoad), h.PlayerState);

        h.RunUntil("the glide starts", () => h.PlayerState == typeof(MyPlayerStateFlyWithWings));
        // The player and its opponents are fetched while the race runs, because the stage no
        // longer has its local player after the fall.
        MyPlayerEntity player = h.Player;
        AIPlayerEntity[] ais = h.Stage.AIPlayerEntitys.ToArray();
        h.Drag(400f, frames: 8); // a hard turn right, away from the end road
        h.RunUntil("the player falls into the sea", () => h.Status == GameStatus.Fail);

        Assert.Null(h.Stage.MyPlayerEntity);
        Assert.False(player.Available);
        Assert.All(ais, a => Assert.Equal(0f, a.characterController!.Speed));
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, count);
        Assert.Equal(2, waterHits);
        h.Stage.Complete();
        // The analytics file is read after Complete() and must hold one line for the start and one
        // for the failed level, in that order.
        string[] events = File.ReadAllLines(h.Analytics.FilePath);
        Assert.Equal(2, events.Length);
        Assert.Contains("\"gameStarted\"", events[0]);
        Assert.Contains("\"label\":\"Level100\"", events[1]);
        Assert.Contains("\"levelCompleted\":false", events[1]);
    }

    [Fact]
    public void A_drag_steers_only_while_playing()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        // Start() without StartMove() leaves the race not yet running, so this drag must leave the
        // heading untouched.
        h.Stage.Start();
        float before = h.Player.rotateY;
        h.Drag(100f);
        Assert.Equal(before, h.Player.rotateY);

        h.Stage.StartMove();
        h.RunUntil("running", () => h.PlayerState == typeof(MyPlayerStateMoveOnRoad));
        h.Touch.FingerDown(-1, new System.Numerics.Vector2(300, 600));
        h.Frame();
        // The heading is read after the press and before the move, so that only the move is
        // measured: 40 pixels at a quarter degree each give 10 degrees.
        float start = h.Player.rotateY;
        h.Touch.FingerMove(-1, new System.Numerics.Vector2(340, 600));
        h.Frame();
        Assert.Equal(start + 10f, h.Player.rotateY, 3);
        h.RunSeconds(0.3);
        // rotateY takes the new heading at once, while the transform is given 0.3 s to follow. The
        // expected value is normalized because the transform's angle is compared within one turn:
        // 355 + 10 becomes 5, not 365.
        Assert.Equal(Platform.Mathematics.Angles.Normalize360(start + 10f), h.Player.CachedTransform.LocalEulerAngles.Y, 1);
    }
}
