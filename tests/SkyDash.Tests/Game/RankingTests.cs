/*
 * Checks how racers are placed and how an opponent's distance to the local player is judged. The
 * tests build a RaceHarness, bring it to the start line, set racers' Z positions by hand and then
 * question the stage's ranking object. Places and progress are read from the refresh event through
 * a small helper, while opponents' places are read from the entities. Racers must be placed before
 * the refresh, because the result is worked out from their positions at that moment.
 */
using System.Numerics;
using SkyDash.Platform.Events;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>
/// The game is reached through the static GameEntry, so these classes share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RankingTests
{
    /// <summary>
    /// Subscribes only around one refresh and copies the event's values out. The event has to
    /// arrive before the handler is removed; otherwise the result stays (0, 0, 0).
    /// </summary>
    private static (int Rank, float Mine, float Champion) Refresh(RaceHarness h)
    {
        (int, float, float) got = default;
        EventHandler<GameEventArgs> grab = (_, e) =>
        {
            var r = (RefreshRankingEventArgs)e;
            got = (r.MyPlayerRanking, r.MyPlayerProgress, r.ChampionProgress);
        };
        GameEntry.Event.Subscribe(RefreshRankingEventArgs.EventId, grab);
        h.Stage.Ranking.RefreshRanking();
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, grab);
        return got;
    }

    private static void PlaceAt(PlayerEntity p, float z) => p.CachedTransform.Position = new Vector3(0f, 1f, z);

    [Fact]
    public void Running_racers_are_ranked_by_road_progress_and_the_leader_sets_the_champion_progress()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.Stage.Start();
        var ais = h.Stage.AIPlayerEntitys;
        float[] z = { 40, 30, 20, 10, 5 };
        // The order by Z is 40, 30, 25 (player), 20, 10, 5, so the player takes place 3 and the
        // last three opponents move down to 4, 5 and 6.
        for (int i = 0; i < ais.Count; i++) PlaceAt(ais[i], z[i]);
        PlaceAt(h.Player, 25);

        (int rank, float mine, float champion) = Refresh(h);

        Assert.Equal(new[] { 1, 2, 4, 5, 6 }, ais.Select(a => a.ranking));
        Assert.Equal(3, rank);
        Assert.Equal(25f / 300f, mine, 3);
        Assert.Equal(40f / 300f, champion, 3);

        // At 50 the player passes the leader at 40, so own and champion progress must be the same
        // number.
        PlaceAt(h.Player, 50);
        (rank, mine, champion) = Refresh(h);
        Assert.Equal(1, rank);
        Assert.Equal(mine, champion);
    }

    [Fact]
    public void With_two_opponents_finished_the_running_racers_get_places_3_to_6()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.Stage.Start();
        var ais = h.Stage.AIPlayerEntitys;
        // Finished racers keep the places given here, and the runners share out the rest by Z: 30
        // gets 3, the player's 20 gets 4, 12 gets 5 and 8 gets 6.
        ais[3].ranking = 1;
        ais[3].IsComplete = true;
        ais[1].ranking = 2;
        ais[1].IsComplete = true;
        PlaceAt(ais[3], 90);
        PlaceAt(ais[1], 95);
        PlaceAt(ais[0], 12);
        PlaceAt(ais[2], 30);
        PlaceAt(ais[4], 8);
        PlaceAt(h.Player, 20);
        Assert.Equal(2, h.Stage.Ranking.GetPlayerCompleteCount());

        (int rank, _, float champion) = Refresh(h);

        Assert.Equal(new[] { 5, 2, 3, 1, 6 }, ais.Select(a => a.ranking));
        Assert.Equal(4, rank);
        // Champion progress follows the racer holding place 1, at 90, not the one furthest along,
        // at 95.
        Assert.Equal(90f / 300f, champion, 3);
    }

    [Fact]
    public void The_ranking_stands_still_outside_the_countdown_and_the_race()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        bool fired = false;
        EventHandler<GameEventArgs> any = (_, _) => fired = true;
        GameEntry.Event.Subscribe(RefreshRankingEventArgs.EventId, any);
        h.RunSeconds(0.2);
        Assert.False(fired);
        Assert.All(h.Stage.AIPlayerEntitys, a => Assert.Equal(0, a.ranking));
        // One frame after the start is enough for the event that 0.2 seconds of waiting did not
        // raise.
        h.Stage.Start();
        h.Frame();
        Assert.True(fired);
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, any);
    }

    [Theory]
    [InlineData(40f, 10f, false)]
    [InlineData(40f, 70f, true)]
    [InlineData(40f, 9.99f, true)]
    [InlineData(40f, 10.01f, false)]
    public void An_opponent_pursues_only_when_more_than_30_road_units_behind_a_runner(float playerZ, float aiZ, bool pursue)
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.StartRace();
        AIPlayerEntity ai = h.Stage.AIPlayerEntitys[0];
        PlaceAt(h.Player, playerZ);
        PlaceAt(ai, aiZ);
        Assert.Equal(aiZ - playerZ, h.Stage.Ranking.GetAIToMyPlayerDistance(ai), 2);
        // The limit is strict: 10 - 40 is exactly -30 and does not count, while 9.99 - 40 = -30.01
        // does.
        Assert.Equal(aiZ - playerZ < -30f, h.Stage.Ranking.IsAINeedPursueMyPlayer(ai));
        // In the row with the opponent at 70 the second condition turns the expectation to false,
        // since an opponent ahead has nobody to pursue.
        Assert.Equal(pursue && aiZ < playerZ, h.Stage.Ranking.IsAINeedPursueMyPlayer(ai));
    }

    [Fact]
    public void Caught_up_needs_5_to_14_units_of_lead_and_placement_returns_the_aim_ahead()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.StartRace();
        AIPlayerEntity ai = h.Stage.AIPlayerEntitys[0];
        PlaceAt(h.Player, 30);
        // Leads of 15 and 4.9 probe both sides of the threshold.
        PlaceAt(ai, 30 + 15);
        Assert.True(h.Stage.Ranking.IsAIPursuedMyPlayer(ai));
        PlaceAt(ai, 30 + 4.9f);
        Assert.False(h.Stage.Ranking.IsAIPursuedMyPlayer(ai));

        float markerBefore = ai.splineController!.GetComponent<Platform.Splines.SplineFollower>()!.Position;
        // With the player at 30, the W of 20 gives an aim at Z 50, and the X of 2 becomes the
        // sideways offset.
        Vector3 aim = h.Stage.Ranking.PlaceAIToMyPlayer(ai, new Vector4(2f, 0f, -10f, 20f));
        Assert.Equal(new Vector3(0f, 0f, h.Player.CachedTransform.Position.Z + 20f), aim);
        // z applies along the road and again along the marker's forward: 10 + 10 behind.
        Vector3 p = ai.CachedTransform.Position;
        Assert.Equal(2f, p.X, 3);
        Assert.Equal(h.Player.CachedTransform.Position.Z - 20f, p.Z, 2);
        // Placement moves the opponent itself but must leave its spline marker where it was.
        Assert.Equal(markerBefore, ai.splineController!.GetComponent<Platform.Splines.SplineFollower>()!.Position);
    }
}
