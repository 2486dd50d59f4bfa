/*
 * Exercises how a computer opponent leaves the road, glides, lands, falls into the sea and is put
 * back, by running real races on small generated levels. Each test wraps a TestLevel in an AiRace,
 * starts the race, runs a few frames, and only then fetches an opponent and moves it to a chosen
 * spot. From there it steps frames and judges the outcome by the type of the opponent's current
 * state, its position and its heading. The landing tests share one level whose only reachable
 * piece is computed from the glide itself, while the sea and failure tests use a plain straight
 * road.
 */
using System.Numerics;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Splines;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.AI;

/// <summary>
/// The tests reach the running game through the static GameEntry, so they belong to the shared
/// collection, whose tests xunit does not run in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AIPlayerFlightTests
{
    /// <summary>
    /// Distance along the road where the landing tests put the opponent. LandingLevel derives the
    /// piece from it, so placing the opponent elsewhere would leave the piece off its glide.
    /// </summary>
    private const float OpponentAt = 20f;

    /// <summary>
    /// A straight run along +z, then (without colliders) a drop to a short road piece that only the
    /// 45° glide to the right reaches: its drop ray ends above the piece's middle.
    /// </summary>
    private static (TestLevel Level, Vector3 Landing) LandingLevel(bool withPiece)
    {
        var head = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(20, -8, 95) };
        // The piece can only be placed once the glide is known, and the glide starts from a frame
        // of the curve, so a level with just the head points supplies that frame first.
        var probe = new TestLevel(head);
        // The glide is worked out from 15 ahead of the opponent, at distance 35, still on the
        // straight run.
        SplineFrame m = probe.Road.GetFrameAtDistance(OpponentAt + 15f);
        // t is 0.8 / 0.25 - 0.1 = 3.1 seconds and vy is -2.7, so with 16 forward the speed is
        // about 16.2 and reach comes to about 50.3.
        float t = (1f - 0.2f) / 0.25f - 0.1f, vy = -0.9f * 3f;
        float reach = t * MathF.Sqrt(vy * vy + 16f * 16f);
        // The sinking forward velocity is normalised and turned 45° about the road's up axis,
        // which leaves its sink unchanged. Over the reach it falls about 8.4 on a level frame.
        Vector3 g = Vector3.Transform(Vector3.Normalize(m.Forward * 16f + new Vector3(0, vy, 0)), Quaternion.CreateFromAxisAngle(m.Up, 45f * Angles.Deg2Rad));
        // Half of 10.1 is 5.05, just past the edge of the 10 wide road, and one unit further
        // forward.
        Vector3 edge = m.Position + m.Right * (10.1f / 2f) + m.Forward;
        Vector3 end = new Vector3(edge.X, m.Position.Y + 1f, edge.Z) + g * reach;
        // The piece runs across the glide, 6 below the drop ray's start.
        Vector3 across = Vector3.Normalize(new Vector3(-g.Z, 0, g.X));
        // The 7 is the 6 down to the road's top face plus 1, half the default road height of 2,
        // because the spline runs through the middle of the slab.
        Vector3 centre = end - new Vector3(0, 7f, 0);
        var points = head.Concat(new[] { centre - across * 8f, centre + across * 8f, centre + across * 40f, centre + across * 70f }).ToArray();
        var level = new TestLevel(points) { WaterHeight = -300f };
        float uc = level.Road.GetNearestProgress(centre);
        float half = 2.5f / level.Road.Length;
        // Colliders stop at distance 62. The spline goes on to the piece, but there is nothing to
        // stand on in between.
        level.WithRoad(0f, level.Road.DistanceToProgress(62f));
        // The piece is 5 long, 2.5 either side of the centre. Leaving it out keeps the spline
        // identical, so the two theory cases differ in this collider alone.
        if (withPiece) level.WithRoad(uc - half, uc + half);
        level.WithEndRoad(0.97f, 1f);
        // Raised by half the road height, so callers compare against the top face and not the
        // slab's middle.
        return (level, centre + new Vector3(0, 1f, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_search_turns_toward_a_piece_reachable_at_45_degrees_right_and_puts_the_marker_back(bool withPiece)
    {
        (TestLevel level, Vector3 landing) = LandingLevel(withPiece);
        using var race = new AiRace(level, aiCount: 3, flyPercent: i => i == 1 ? 100f : 0f);
        race.StartRace();
        race.Frames(3);
        AIPlayerEntity ai = race.Ai(1);
        race.PlaceOnRoad(ai, OpponentAt);
        SplineFollower marker = ai.Marker!;
        // A position well away from the opponent, at progress 0.01, so a marker left where the
        // search last used it would show up in the asserts below.
        marker.Position = 0.01f;
        marker.Refresh();
        Vector3 markerAt = marker.Transform.Position;
        Quaternion heading = ai.CachedTransform.Rotation;

        bool found = ai.FindLandingPoint(false);

        Assert.Equal(withPiece, found);
        Assert.Equal(0.01f, marker.Position);
        Assert.Equal(markerAt, marker.Transform.Position);
        if (withPiece)
        {
            Assert.True(Vector3.Distance(ai.bestPoint, landing) < 1.5f, $"best point {ai.bestPoint}, piece at {landing}");
            Vector3 to = ai.bestPoint - ai.CachedTransform.Position;
            // Compared in the horizontal plane, since the piece lies far below. A dot product
            // above 0.9999 allows a heading error of about 0.8°.
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0, to.Z)), Flat(ai.CachedTransform.Forward)) > 0.9999f);
        }
        else
        {
            // A search that finds nothing must also undo any turning it did while looking.
            Assert.Equal(heading, ai.CachedTransform.Rotation);
        }
    }

    [Fact]
    public void A_landing_found_inside_the_window_runs_off_the_edge_and_glides_to_the_piece()
    {
        (TestLevel level, _) = LandingLevel(withPiece: true);
        using var race = new AiRace(level, aiCount: 3, flyPercent: i => i == 1 ? 100f : 0f);
        race.StartRace();
        race.Frames(3);
        AIPlayerEntity ai = race.Ai(1);
        race.Frames(20);
        race.PlaceOnRoad(ai, OpponentAt);
        var road = ai.fsm!.GetState<AIPlayerStateMoveOnRoad>()!;
        Assert.Same(road, ai.fsm.CurrentState);
        // The search window is opened by hand: 0 of 5 seconds used, so the single frame below
        // falls well inside it.
        road.canFindLandingPoint = true;
        road.findLandingPointDurationTime = 0f;
        road.findLandingPointDuration = 5f;
        race.Frame();
        Assert.Equal(typeof(AIPlayerStateMoveToFly), race.StateOf(ai));
        Assert.True(race.RunUntil(() => race.StateOf(ai) == typeof(AIPlayerStateFlyWithWings), 3f));
        Assert.True(race.RunUntil(() => race.StateOf(ai) == typeof(AIPlayerStateMoveOnRoad), 8f), $"still {race.StateOf(ai)} at {ai.CachedTransform.Position}");
    }

    [Fact]
    public void A_landing_found_as_the_window_reaches_its_length_keeps_the_opponent_on_the_road_state()
    {
        (TestLevel level, _) = LandingLevel(withPiece: true);
        using var race = new AiRace(level, aiCount: 3, flyPercent: i => i == 1 ? 100f : 0f);
        race.StartRace();
        race.Frames(3);
        AIPlayerEntity ai = race.Ai(1);
        race.PlaceOnRoad(ai, OpponentAt);
        var road = ai.fsm!.GetState<AIPlayerStateMoveOnRoad>()!;
        road.canFindLandingPoint = true;
        road.findLandingPointDuration = 1f;
        road.findLandingPointDurationTime = 0.5f;
        // Half a second on top of the 0.5 already used brings the window to exactly its length of
        // 1.
        race.Frame(0.5f);
        Assert.Same(road, ai.fsm.CurrentState);
        Assert.False(road.canFindLandingPoint);
        Vector3 to = ai.bestPoint - ai.CachedTransform.Position;
        // The heading shows that the search did succeed in that frame, although the state did not
        // change. The limit is looser here, about 2.6°, because a whole frame has run as well.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0, to.Z)), Flat(ai.CachedTransform.Forward)) > 0.999f);
    }

    /// <summary>
    /// Drops the height and rescales to length 1. A purely vertical vector would give NaN, and
    /// every comparison with it would fail.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void Water_in_flight_puts_the_opponent_back_near_the_local_player_and_never_fails_the_race(int seed)
    {
        using var race = new AiRace(TestLevel.Straight(600f), aiCount: 3, seed: seed);
        race.StartRace();
        race.Frames(2);
        AIPlayerEntity ai = race.Ai(1);
        // The road is 10 wide, so 25 to the side leaves the opponent with nothing beneath it but
        // the sea.
        race.PlaceOnRoad(ai, 40f, lateral: 25f);
        Type? afterWater = null;
        // Runs while the event is being handled. The ??= keeps the state seen at the first contact
        // and ignores later ones.
        EventHandler<Platform.Events.GameEventArgs> watch = (s, _) => { if (s == ai) afterWater ??= race.StateOf(ai); };
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, watch);
        try
        {
            Assert.True(race.RunUntil(() => afterWater is not null, 20f), $"no water contact; {race.StateOf(ai)} at {ai.CachedTransform.Position}");
        }
        finally
        {
            // The event component is reached through a static, so the handler is removed even when
            // the assert above fails.
            GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, watch);
        }
        race.Frame();
        Assert.Contains(race.StateOf(ai), new[] { typeof(AIPlayerStatePursueFly), typeof(AIPlayerStatePursueOnRoad), typeof(AIPlayerStateMoveOnRoad) });
        Assert.Equal(GameStatus.Playing, race.Stage.Status);

        // Back on the road (a running pursuit stands on the road's top face), near the local player.
        Assert.True(race.RunUntil(() => race.StateOf(ai) == typeof(AIPlayerStateMoveOnRoad) && ai.characterController!.IsGrounded, 10f),
            $"still {race.StateOf(ai)} at {ai.CachedTransform.Position}");
        Assert.InRange(race.Stage.Ranking.GetAIToMyPlayerDistance(ai), -30f, 90f);
        Assert.Equal(GameStatus.Playing, race.Stage.Status);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_running_pursuit_that_runs_into_the_sea_is_put_back_near_the_local_player(int seed)
    {
        using var race = new AiRace(TestLevel.Straight(600f), aiCount: 3, seed: seed);
        race.StartRace();
        race.Frames(2);
        AIPlayerEntity ai = race.Ai(1);
        // The local player's distance along the road, taken from the nearest point of the spline.
        float MyDistance() => race.Road.FindNearest(race.My.CachedTransform.Position).Distance;

        // Far behind on the road it pursues, 30 in 100 times on foot; keep sending it back until it runs.
        bool running = race.RunUntil(() =>
        {
            if (race.StateOf(ai) == typeof(AIPlayerStatePursueOnRoad)) return true;
            // The condition also steers the race on each check. Sending the local player back to
            // 100 once past 300 keeps it clear of the end road, which starts at 570, however long
            // the wait lasts.
            if (MyDistance() > 300f) race.PlaceOnRoad(race.My, 100f);
            if (race.StateOf(ai) == typeof(AIPlayerStateMoveOnRoad) && ai.characterController!.IsGrounded) race.PlaceOnRoad(ai, MyDistance() - 60f);
            return false;
        }, 120f);
        Assert.True(running, $"never pursued on foot; {race.StateOf(ai)}");

        // It has run off the road and drops into the sea beside the local player, well short of catching up.
        race.PlaceOnRoad(ai, MyDistance() - 10f, lateral: 25f);
        // The water's centre is at -30 and its trigger is 4 high, so its top is at -28. Starting
        // at -26 leaves a drop of 2.
        ai.CachedTransform.Position = new Vector3(ai.CachedTransform.Position.X, -26f, ai.CachedTransform.Position.Z);
        int contacts = 0;
        EventHandler<Platform.Events.GameEventArgs> watch = (s, _) => { if (s == ai) contacts++; };
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, watch);
        try
        {
            Assert.True(race.RunUntil(() => contacts > 0, 5f), $"no water contact; {race.StateOf(ai)} at {ai.CachedTransform.Position}");
        }
        finally
        {
            GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, watch);
        }
        race.Frame();
        // Unlike the test above, being back in the ordinary road state this soon is not accepted:
        // the pursuit has to go on.
        Assert.Contains(race.StateOf(ai), new[] { typeof(AIPlayerStatePursueFly), typeof(AIPlayerStatePursueOnRoad) });
        Assert.InRange(race.Stage.Ranking.GetAIToMyPlayerDistance(ai), -30f, 10f);
        Assert.True(ai.CachedTransform.Position.Y > 0f, $"left in the sea at {ai.CachedTransform.Position}");
        Assert.True(race.RunUntil(() => race.StateOf(ai) == typeof(AIPlayerStateMoveOnRoad) && ai.characterController!.IsGrounded, 10f),
            $"still {race.StateOf(ai)} at {ai.CachedTransform.Position}");
    }

    [Fact]
    public void The_local_player_failing_freezes_a_gliding_opponent_in_mid_air()
    {
        using var race = new AiRace(TestLevel.Straight(), aiCount: 3);
        race.StartRace();
        race.Frames(2);
        AIPlayerEntity glider = race.Ai(1), runner = race.Ai(2);
        race.PlaceOnRoad(glider, 40f, lateral: 25f);
        Assert.True(race.RunUntil(() => race.StateOf(glider) == typeof(AIPlayerStateFlyWithWings), 2f));
        race.Frames(30);

        race.Stage.Fail();
        // Taken after the failure, so the 120 frames that follow must not move either opponent.
        Vector3 gliderAt = glider.CachedTransform.Position, runnerAt = runner.CachedTransform.Position;
        race.Frames(120);

        Assert.Equal(typeof(AIPlayerStateMyPlayerFail), race.StateOf(glider));
        Assert.Equal(typeof(AIPlayerStateMyPlayerFail), race.StateOf(runner));
        Assert.True(Vector3.Distance(gliderAt, glider.CachedTransform.Position) < 1e-3f, $"{gliderAt} -> {glider.CachedTransform.Position}");
        Assert.True(Vector3.Distance(runnerAt, runner.CachedTransform.Position) < 1e-3f);
        // Below the road's top face at 1 and above the water's at -28, so the opponent was frozen
        // in the air and not standing or sunk.
        Assert.True(gliderAt.Y < 1f && gliderAt.Y > -25f);
    }
}
