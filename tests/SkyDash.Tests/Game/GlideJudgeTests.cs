/*
 * Checks the landing that GlideJudge predicts for a glide, without flying the player. Each test
 * brings a race to the start line, adds any pick-ups, prepares a judge from the physics world and
 * the stage's spline, and then asks for outcomes. Pick-ups must be in the scene before Prepared is
 * called, but later moves or deactivation are seen by the next Judge call.
 */
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>Glides judged off the end of the test level's start road (top y 1, ends at z 60) toward its end road (top y −5, from z 70).</summary>
[Collection(GameCollection.Name)]
public sealed class GlideJudgeTests
{
    /// <summary>
    /// On the start road's top, 5 units short of its edge at z 60, so each glide begins with a
    /// short run.
    /// </summary>
    private static readonly Vector3 s_feet = new(0.3f, 1f, 55f);

    /// <summary>
    /// The columns are the wings left, the scale on how fast the eye thinks they shrink, and the
    /// expected end.
    /// </summary>
    public static TheoryData<float, float, GlideEnd> Glides => new()
    {
        // Full wings carry the glide well over the gap.
        { 1f, 1f, GlideEnd.EndRoad },
        // Spent wings: a plain fall, into the end road's side.
        { 0.2f, 1f, GlideEnd.Wall },
        { 0.22f, 1f, GlideEnd.Wall },
        // Just enough wings to clear the gap.
        { 0.3f, 1f, GlideEnd.EndRoad },
        // An eye that thinks the wings last three times as long sees the short glide make it.
        { 0.22f, 0.3f, GlideEnd.EndRoad },
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void A_run_off_the_edge_ends_where_the_wings_and_the_eye_say(float wings, float shrinkScale, GlideEnd expected)
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        GlideJudge judge = Prepared(h);

        GlideOutcome o = judge.Judge(s_feet, Vector3.UnitZ, GlidePhase.Run, 0f, wings, Vector3.UnitZ, false, GlideTuning.From(h.Player.playerConfigData!), new GlidePerception(shrinkScale, 1f));

        Assert.Equal(expected, o.End);
        // Even a plain fall with spent wings counts as having flown.
        Assert.True(o.Flew);
        // A landing lies on the end road, from z 70 on. A miss lies in the gap, with half a unit
        // allowed for contact with the road's side.
        if (o.Landed) Assert.InRange(o.Point.Z, TestLevel.EndRoadStartZ, 120f);
        else Assert.InRange(o.Point.Z, TestLevel.StartRoadEndZ, TestLevel.EndRoadStartZ + 0.5f);
    }

    [Fact]
    public void A_pick_up_on_the_line_grows_the_wings_enough_to_land_and_a_taken_one_does_not()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        var pickup = new SceneObject(h.Engine, "Pickup", h.Engine.Scenes.ActiveScene) { Layer = PlayerLayer.WingPickup };
        // Two units past the edge and at the same x as the feet, so the glide passes straight
        // through it.
        pickup.Transform.Position = new Vector3(0.3f, 1.5f, 62f);
        pickup.AddComponent(new SphereCollider { Radius = 1.1f, IsTrigger = true });
        GlideJudge judge = Prepared(h);
        GlideTuning tuning = GlideTuning.From(h.Player.playerConfigData!);

        // Wings of 0.22 fall short on their own, as the table above shows, so only the pick-up can
        // explain a landing.
        GlideOutcome grown = judge.Judge(s_feet, Vector3.UnitZ, GlidePhase.Run, 0f, 0.22f, Vector3.UnitZ, false, tuning, GlidePerception.Accurate);
        // The judge is not prepared again, so it must notice by itself that the pick-up is
        // inactive.
        pickup.SetActive(false);
        GlideOutcome spent = judge.Judge(s_feet, Vector3.UnitZ, GlidePhase.Run, 0f, 0.22f, Vector3.UnitZ, false, tuning, GlidePerception.Accurate);

        // The count is of pick-ups found when preparing and stays at 1 after the deactivation.
        Assert.Equal(1, judge.PickupCount);
        Assert.Equal((GlideEnd.EndRoad, 1), (grown.End, grown.Pickups));
        Assert.Equal((GlideEnd.Wall, 0), (spent.End, spent.Pickups));
    }

    [Fact]
    public void Pick_ups_beside_the_line_are_passed_and_one_moved_onto_it_is_taken_on_the_next_judgement()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        SceneObject Pickup(Vector3 at)
        {
            var o = new SceneObject(h.Engine, "Pickup", h.Engine.Scenes.ActiveScene) { Layer = PlayerLayer.WingPickup };
            o.Transform.Position = at;
            o.AddComponent(new SphereCollider { Radius = 1.1f, IsTrigger = true });
            return o;
        }
        // Listed out of their x order: one on the line, one to each side just out of reach.
        Pickup(new Vector3(-1.6f, 1.5f, 63f));
        // Starts nearly 12 units off the line and is later moved to within 0.2 of it.
        SceneObject wide = Pickup(new Vector3(12f, 1.5f, 64f));
        Pickup(new Vector3(0.3f, 1.5f, 62f));
        // This one and the one at x -1.6 are both 1.9 from the line at x 0.3, beyond their radius
        // of 1.1.
        Pickup(new Vector3(2.2f, 1.5f, 63f));
        GlideJudge judge = Prepared(h);
        GlideTuning tuning = GlideTuning.From(h.Player.playerConfigData!);

        GlideOutcome before = judge.Judge(s_feet, Vector3.UnitZ, GlidePhase.Run, 0f, 0.22f, Vector3.UnitZ, false, tuning, GlidePerception.Accurate);
        // Moved after Prepare, so the judge has to use current positions, and its order by x no
        // longer matches the one it started with.
        wide.Transform.Position = new Vector3(0.5f, 1f, 66f);
        GlideOutcome after = judge.Judge(s_feet, Vector3.UnitZ, GlidePhase.Run, 0f, 0.22f, Vector3.UnitZ, false, tuning, GlidePerception.Accurate);

        // All four are known to the judge, whether or not the glide reaches them.
        Assert.Equal(4, judge.PickupCount);
        Assert.Equal(1, before.Pickups);
        Assert.Equal(2, after.Pickups);
    }

    [Fact]
    public void A_glide_aimed_away_from_every_road_ends_in_the_sea()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        GlideJudge judge = Prepared(h);

        // Heads sideways off the start road with full wings, so the glide has no road ahead of it
        // however long it lasts.
        GlideOutcome o = judge.Judge(new Vector3(3f, 1f, 20f), Vector3.UnitX, GlidePhase.Run, 0f, 1f, Vector3.UnitX, false, GlideTuning.From(h.Player.playerConfigData!), GlidePerception.Accurate);

        Assert.Equal(GlideEnd.Water, o.End);
        Assert.True(o.Point.Y < judge.SeaLevel);
        Assert.Equal(-20f, judge.SeaLevel, 3);
    }

    /// <summary>
    /// Call this once the stage is loaded and the test's own pick-ups are placed, as the judge
    /// gathers them here.
    /// </summary>
    private static GlideJudge Prepared(RaceHarness h)
    {
        var judge = new GlideJudge();
        judge.Prepare(h.Physics, h.Stage.Spline!, 10f, 2f);
        return judge;
    }
}
