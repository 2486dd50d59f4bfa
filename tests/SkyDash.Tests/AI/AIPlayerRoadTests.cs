/*
 * Checks how an opponent behaves while it runs on the road: which lane point it picks, when its
 * own marker sends it to a new one, when the search for a landing place opens and closes, and
 * where it goes when the local player finishes. The tests put opponents at known distances and
 * then call the method under test, step a few frames or fire the event directly. The timing test
 * sets fields of the road state by hand so that its limits are met exactly.
 */
using System.Numerics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.AI;

[Collection(GameCollection.Name)]
public sealed class AIPlayerRoadTests
{
    [Fact]
    public void Lanes_on_a_straight_road_of_width_10_are_every_multiple_of_0_2_from_minus_4_to_3_8()
    {
        using var race = new AiRace(TestLevel.Straight());
        AIPlayerEntity ai = race.Ai(1);
        var seen = new HashSet<int>();
        // With 40 lanes, 3000 draws make 75 per lane if they fall evenly, so a missing lane points
        // to the range and not to chance.
        for (int i = 0; i < 3000; i++)
        {
            race.PlaceOnRoad(ai, 60f);
            ai.RandomSelectPoint();
            float steps = ai.offsetX / 0.2f;
            Assert.Equal(MathF.Round(steps), steps, 3);
            seen.Add((int)MathF.Round(steps));
        }
        // Range takes a start and a count: −20 and 40 give −20 to 19, which is −4.0 to 3.8 in
        // steps of 0.2.
        Assert.Equal(Enumerable.Range(-20, 40), seen.Order());
        Assert.Equal(race.Road.DistanceToProgress(75f), ai.Marker!.Position, 4);
    }

    [Theory]
    [InlineData(1f, 0f, 4f)]
    [InlineData(-1f, -4f, 0f)]
    public void On_a_bend_the_lane_is_always_on_the_inner_side(float side, float min, float max)
    {
        var level = new TestLevel(new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(side * 30, 0, 80), new Vector3(side * 100, 0, 90))
            .WithRoad(0f, 0.9f).WithEndRoad(0.9f, 1f);
        using var race = new AiRace(level);
        AIPlayerEntity ai = race.Ai(1);
        var seen = new HashSet<float>();
        for (int i = 0; i < 500; i++)
        {
            // From 45 the waypoint, 15 ahead, comes to lie at about 60, past the point at 50 where
            // the road turns.
            race.PlaceOnRoad(ai, 45f);
            ai.RandomSelectPoint();
            Assert.InRange(ai.offsetX, min - 1e-4f, max + 1e-4f);
            // Rounded so that float noise does not count one lane twice.
            seen.Add(MathF.Round(ai.offsetX, 1));
        }
        Assert.Contains(side * 4f, seen);
        Assert.True(seen.Count > 15, $"only {seen.Count} lanes drawn");

        // The opponent now heads for the chosen lane point beside the marker.
        Transform m = ai.Marker!.Transform;
        Vector3 aim = m.Position + m.Right * ai.offsetX - ai.CachedTransform.Position;
        Vector3 f = ai.CachedTransform.Forward;
        // The heading is not flattened here, so it must also be level to pass.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(aim.X, 0, aim.Z)), f) > 0.9999f);
    }

    /// <summary>
    /// The count is for one side: 20 steps of 0.2 reach 4 of the 5 units to the edge. The narrowest
    /// roads give 0, not a negative count.
    /// </summary>
    [Theory]
    [InlineData(10f, 20)]
    [InlineData(2.5f, 0)]
    [InlineData(3f, 5)]
    [InlineData(0.5f, 0)]
    public void Lane_count_follows_the_road_width(float width, int count) => Assert.Equal(count, AIPlayerEntity.LaneCount(width));

    [Fact]
    public void Only_the_own_Cube_in_the_road_state_picks_a_new_waypoint()
    {
        using var race = new AiRace(TestLevel.Straight());
        AIPlayerEntity ai = race.Ai(1);
        AIPlayerEntity other = race.Ai(2);
        race.PlaceOnRoad(ai, 60f);
        race.PlaceOnRoad(other, 20f);

        // Still idle: running into its own Cube changes nothing.
        StandMarkerOn(race, ai, ai);
        race.Frames(3);
        Assert.Equal(typeof(AIPlayerStateIdle), race.StateOf(ai));
        Assert.Equal(race.Road.DistanceToProgress(60f), ai.Marker!.Position, 3);

        race.StartRace();
        race.Frames(2);
        // Both have been running since the start, so they are put back at known distances.
        race.PlaceOnRoad(ai, 60f);
        race.PlaceOnRoad(other, 20f);
        Assert.Equal(typeof(AIPlayerStateMoveOnRoad), race.StateOf(ai));

        // Another opponent's Cube is ignored.
        StandMarkerOn(race, other, ai);
        float otherMarker = other.Marker!.Position;
        float ownMarker = ai.Marker.Position;
        race.Frames(2);
        Assert.Equal(ownMarker, ai.Marker.Position);
        Assert.Equal(otherMarker, other.Marker.Position);

        // Its own Cube sends the marker 15 units on.
        StandMarkerOn(race, ai, ai);
        race.Frames(2);
        float at = race.Road.ProgressToDistance(race.Road.GetNearestProgress(ai.CachedTransform.Position));
        // The marker went 15 on from where the Cube was touched; the opponent has run a little
        // since, so slightly less than 15 may remain.
        Assert.InRange(race.Road.ProgressToDistance(ai.Marker.Position) - at, 13f, 15.01f);
    }

    [Fact]
    public void A_quiet_phase_of_3_s_opens_the_window_only_once_more_than_3_s_have_passed()
    {
        using var race = new AiRace(TestLevel.Straight());
        race.StartRace();
        race.Frame();
        AIPlayerEntity ai = race.Ai(1);
        var road = ai.fsm!.GetState<AIPlayerStateMoveOnRoad>()!;
        Assert.Same(road, ai.fsm.CurrentState);
        road.findLandingPointInterval = 3f;
        road.findLandingPointIntervalTime = 0f;

        // Six frames of 0.5 make exactly 3, which is not yet more than 3; the seventh opens the
        // window.
        race.Frames(6, 0.5f);
        Assert.Equal(3f, road.findLandingPointIntervalTime);
        Assert.False(road.canFindLandingPoint);

        race.Frame(0.5f);
        Assert.True(road.canFindLandingPoint);
        Assert.Equal(0f, road.findLandingPointDurationTime);
        Assert.InRange(road.findLandingPointDuration, 3f, 8f);

        // Nothing to land on here: the window runs to its length, then a new quiet phase starts.
        road.findLandingPointDuration = 1f;
        race.Frame(0.5f);
        Assert.True(road.canFindLandingPoint);
        // Reaching the length is enough here: 0.5 + 0.5 = 1 closes the window, whereas the quiet
        // phase has to be exceeded.
        race.Frame(0.5f);
        Assert.False(road.canFindLandingPoint);
        Assert.Equal(0f, road.findLandingPointIntervalTime);
        Assert.InRange(road.findLandingPointInterval, 3f, 8f);
        Assert.Same(road, ai.fsm.CurrentState);
    }

    [Fact]
    public void The_local_player_finishing_moves_an_opponent_150_or_more_from_the_end_to_30_to_79_before_it()
    {
        using var race = new AiRace(TestLevel.Straight(400f), aiCount: 3);
        race.StartRace();
        race.Frames(2);
        SplineRoad road = race.Road;
        AIPlayerEntity far = race.Ai(1), near = race.Ai(2);
        var rests = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // 150.05 and 149.9 from the end lie just on either side of the limit of 150.
            race.PlaceOnRoad(far, 400f - 150.05f);
            race.PlaceOnRoad(near, 400f - 149.9f);
            Vector3 nearBefore = near.CachedTransform.Position;
            // FireNow handles the event during the call, so positions can be compared without a
            // frame in between.
            GameEntry.Event.FireNow(race.My, MyPlayerCompleteEventArgs.Create());

            float rest = road.Length - road.ProgressToDistance(road.GetNearestProgress(far.CachedTransform.Position));
            Assert.InRange(rest, 30f - 0.01f, 79f + 0.01f);
            Assert.Equal(road.GetPositionAtDistance(road.Length - rest).Y + 1f, far.CachedTransform.Position.Y, 3);
            Assert.Equal(typeof(AIPlayerStateMoveOnRoad), race.StateOf(far));
            Assert.Equal(nearBefore, near.CachedTransform.Position);
            rests.Add(MathF.Round(rest));
        }
        Assert.True(rests.Distinct().Count() > 10);
    }

    /// <summary>
    /// Moves a marker, and with it the Cube it carries, to the road point nearest the racer. The
    /// contact itself takes effect in the frames run afterwards.
    /// </summary>
    private static void StandMarkerOn(AiRace race, AIPlayerEntity markerOwner, AIPlayerEntity racer)
    {
        SplineFollower marker = markerOwner.Marker!;
        marker.Position = race.Road.GetNearestProgress(racer.CachedTransform.Position);
        marker.Refresh();
    }
}
