/*
 * Checks SplineRoad: nearest-point search, conversion between progress and distance, frames along
 * the curve, and the errors for bad points or scene settings. Most tests build a road with Make
 * from a shared point list and compare its answers with something independent, such as known
 * geometry, a scan of the baked segments or the same query without a hint. Progress runs from 0 to
 * 1 and distance from 0 to Length, measured in world units along the road. The road remembers its
 * last nearest query, so some tests move or reshape it between equal queries to prove the answer
 * follows. Two tests draw random query points with CsCheck.
 */
using System.Numerics;
using System.Text.Json;
using CsCheck;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.Tests.TestSupport;
using static SkyDash.Platform.Tests.Splines.TestRoads;

namespace SkyDash.Platform.Tests.Splines;

public sealed class SplineRoadTests
{
    /// <summary>
    /// The last value is the full 3D distance to the road: a query 2.9 to the side and 5 above
    /// gives sqrt(8.41 + 25) = 5.78014.
    /// </summary>
    [Theory]
    // The legs are straight for z in [0, 20].
    // Between the legs but nearer the first: the far leg (much further along the road) must not win.
    [InlineData(1.5f, 0f, 20f, 0f, 1.5f)]
    [InlineData(2.9f, 5f, 10f, 0f, 5.78014f)]
    // Nearer the return leg.
    [InlineData(4.5f, 0f, 19f, 6f, 1.5f)]
    [InlineData(3.1f, -5f, 15f, 6f, 5.78014f)]
    // Outside the road's bounds, beside each leg.
    [InlineData(-30f, 0f, 5f, 0f, 30f)]
    [InlineData(40f, 0f, 5f, 6f, 34f)]
    public void Nearest_point_on_a_hairpin_is_on_the_nearer_leg(float x, float y, float z, float legX, float separation)
    {
        SplineRoad road = Make(new Engine(), Hairpin);
        var query = new Vector3(x, y, z);

        SplineNearest hit = road.FindNearest(query);

        // The legs run along z at height 0, so the nearest point shares the query's z and lies on
        // the leg's x.
        AssertNear(new Vector3(legX, 0, z), hit.Position, 1e-3f);
        Assert.Equal(separation, hit.Separation, 3);
        // The first leg starts at z 0, so distance equals z there. The return leg comes back to z
        // 0 at the road's end, so its distance is counted back from Length.
        float expectedDistance = legX == 0f ? z : road.Length - z;
        Assert.Equal(expectedDistance, hit.Distance, 2);
        Assert.Equal(hit.Distance / road.Length, road.GetNearestProgress(query), 5);
    }

    // Near the road, and far above and below it (racers that fell), on a flat and on a climbing road.
    [Theory]
    [InlineData(0f, -20f, 20f)]
    [InlineData(0f, -150f, 150f)]
    [InlineData(0.5f, -150f, 150f)]
    public void Nearest_point_matches_a_scan_of_every_baked_segment(float climb, float low, float high)
    {
        Vector3[] points = MakeSerpentine().ToArray();
        // Lifts each point by climb times its index. At 0.5 the last of the 48 points is raised by
        // 23.5, so the height of a query matters to which leg is nearest.
        for (int i = 0; i < points.Length; i++) points[i].Y += climb * i;
        SplineRoad road = Make(new Engine(), points);
        Vector3[] baked = road.BakedPoints.ToArray();
        Bounds(baked, out Vector3 min, out Vector3 max);

        // Queries reach 40 units past the road on each side, and the case sets how far above and
        // below it they go.
        Gen.Select(Gen.Float[min.X - 40f, max.X + 40f], Gen.Float[min.Y + low, max.Y + high], Gen.Float[min.Z - 40f, max.Z + 40f])
            .Sample((x, y, z) =>
            {
                var q = new Vector3(x, y, z);
                // The plain scan is the reference answer. It returns a squared distance, hence the
                // square root below.
                SegmentGrid.ScanNearest(baked, q, out int segment, out float fraction, out float d2);
                SplineNearest hit = road.FindNearest(q);
                Assert.Equal(MathF.Sqrt(d2), hit.Separation, 4);
                Vector3 scanPoint = Vector3.Lerp(baked[segment], baked[segment + 1], fraction);
                // Two legs exactly as near are both right; otherwise it must be the same point.
                Assert.True(Vector3.Distance(scanPoint, hit.Position) < 1e-3f || MathF.Abs(Vector3.Distance(q, scanPoint) - hit.Separation) < 1e-4f);
            }, iter: 3000);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_converts_to_road_distance_and_back_clamped_to_the_road(float progress, float clamped)
    {
        SplineRoad road = Make(new Engine(), Winding, WindingUps);

        // Progress outside 0 to 1 is pulled to the nearer end, and NaN becomes 0. The way back
        // gives the clamped value: 1.7 becomes Length, then 1.
        float distance = road.ProgressToDistance(progress);

        Assert.Equal(clamped * road.Length, distance, 3);
        Assert.Equal(clamped, road.DistanceToProgress(distance), 5);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(37.5f, 37.5f)]
    [InlineData(1e6f, -1f)]
    public void Road_distance_beyond_either_end_clamps_to_that_end(float distance, float expected)
    {
        SplineRoad road = Make(new Engine(), Winding, WindingUps);
        // A negative expected value stands for the road's full length, which is not known when the
        // test data is written.
        float clamped = expected < 0f ? road.Length : expected;

        Assert.Equal(clamped / road.Length, road.DistanceToProgress(distance), 5);
        // Positions must clamp in the same way as progress does, so a distance past the end gives
        // the end point itself.
        AssertNear(road.GetPositionAtDistance(clamped), road.GetPositionAtDistance(distance), 1e-4f);
    }

    [Fact]
    public void Road_distance_is_arc_length_so_the_road_ends_at_its_points_and_steps_are_even()
    {
        SplineRoad road = Make(new Engine(), Winding, WindingUps);

        AssertNear(Winding[0], road.GetPosition(0f));
        AssertNear(Winding[^1], road.GetPosition(1f));
        // Samples spots 3.7 apart and stops while a whole unit of road is left, since a clamped
        // second point would shorten the chord.
        for (float d = 0f; d + 1f <= road.Length; d += 3.7f)
        {
            float chord = Vector3.Distance(road.GetPositionAtDistance(d), road.GetPositionAtDistance(d + 1f));
            // A straight chord cannot be longer than the unit of road it spans, and a gentle bend
            // makes it only slightly shorter. A curve parameter passed off as distance would give
            // uneven chords.
            Assert.InRange(chord, 0.995f, 1.001f);
            float progress = road.DistanceToProgress(d);
            // Progress to position and back must land on the same place along the road.
            Assert.Equal(progress, road.GetNearestProgress(road.GetPosition(progress)), 3);
        }
    }

    [Fact]
    public void Frames_are_orthonormal_follow_the_tangent_and_lean_toward_the_authored_ups()
    {
        SplineRoad road = Make(new Engine(), Winding, WindingUps);

        for (float p = 0f; p <= 1f; p += 0.01f)
        {
            SplineFrame f = road.GetFrame(p);
            Assert.Equal(1f, f.Forward.Length(), 4);
            Assert.Equal(1f, f.Up.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(f.Forward, f.Up), 4);
            // The order of the cross product fixes the handedness: up +y crossed with forward +z
            // gives right +x.
            AssertNear(Vector3.Cross(f.Up, f.Forward), f.Right, 1e-4f);
            AssertNear(road.GetTangent(p), f.Forward, 1e-5f);
            Vector3 ahead = road.GetPositionAtDistance(road.ProgressToDistance(p) + 0.05f);
            // Forward must point the way the road really runs, checked against a point 0.05
            // further on. Near the end that point clamps, and at the very end the difference would
            // be zero and could not be normalized.
            if (p < 0.99f) Assert.True(Vector3.Dot(Vector3.Normalize(ahead - f.Position), f.Forward) > 0.999f);
            // Rotation must agree with the axes: it carries local +z to Forward and local +x to
            // Right.
            AssertNear(Vector3.Transform(Vector3.UnitZ, f.Rotation), f.Forward, 1e-3f);
            AssertNear(Vector3.Transform(Vector3.UnitX, f.Rotation), f.Right, 1e-3f);
        }
        // The middle point is authored banked toward -x.
        SplineFrame middle = road.GetFrame(road.GetNearestProgress(Winding[2]));
        Assert.True(middle.Up.X < -0.3f, $"up {middle.Up}");
    }

    [Fact]
    public void Facing_plus_z_with_up_plus_y_the_right_axis_is_plus_x()
    {
        SplineFrame f = Make(new Engine(), Straight).GetFrame(0.5f);

        AssertNear(new Vector3(0, 0, 50), f.Position);
        AssertNear(Vector3.UnitZ, f.Forward, 1e-5f);
        AssertNear(Vector3.UnitX, f.Right, 1e-5f);
    }

    [Fact]
    public void Points_are_local_to_the_object_and_moving_it_moves_the_road()
    {
        var engine = new Engine();
        SplineRoad road = Make(engine, Straight);
        float length = road.Length;
        road.Transform.Position = new Vector3(100, 0, 0);
        road.Transform.EulerAngles = new Vector3(0, 90, 0);

        // A yaw of 90 degrees turns local +z into world +x, so the middle point at local z 50
        // lands at x 100 + 50 = 150.
        AssertNear(new Vector3(150, 0, 0), road.GetPosition(0.5f));
        AssertNear(Vector3.UnitX, road.GetTangent(0.5f), 1e-5f);
        // The query is 25 along a road 100 long, so progress is 0.25; its offsets of 3 up and 2
        // aside do not change that.
        Assert.Equal(0.25f, road.GetNearestProgress(new Vector3(125, 3, 2)), 4);
        Assert.Equal(length, road.Length, 3);

        // Moving and turning leave Length alone, but scale does not, because Length is in world
        // units.
        road.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(2f * length, road.Length, 2);
    }

    // A racer's last segment starts the search; wherever that is (its own, the far leg, one end,
    // a stale one past the end of a shorter road), the answer must be the one found without it.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_starting_segment_never_changes_the_nearest_point(float climb)
    {
        Vector3[] points = MakeSerpentine().ToArray();
        for (int i = 0; i < points.Length; i++) points[i].Y += climb * i;
        // Two equal roads, so that a query remembered by one cannot answer for the other.
        SplineRoad plain = Make(new Engine(), points), hinted = Make(new Engine(), points);
        Vector3[] baked = plain.BakedPoints.ToArray();
        var grid = new SegmentGrid(baked);
        int segments = baked.Length - 1;
        Bounds(baked, out Vector3 min, out Vector3 max);

        // Hints run from two below the first segment to two past the last valid ones, so some of
        // them are out of range.
        Gen.Select(Gen.Float[min.X - 40f, max.X + 40f], Gen.Float[min.Y - 60f, max.Y + 60f], Gen.Float[min.Z - 40f, max.Z + 40f], Gen.Int[-2, segments + 2])
            .Sample((x, y, z, hint) =>
            {
                var q = new Vector3(x, y, z);
                grid.FindNearest(q, out int segment, out float fraction, out float d2);
                // Tries the random hint, the right answer itself, both ends of the road and the
                // extremes of int, which would overflow careless index arithmetic.
                foreach (int start in new[] { hint, segment, 0, segments - 1, int.MinValue, int.MaxValue })
                {
                    grid.FindNearest(q, start, out int s, out float f, out float d);
                    // Compares raw bits, since a tolerance would hide a hint that led to a
                    // slightly different point or broke a tie another way.
                    Assert.Equal((segment, BitConverter.SingleToInt32Bits(fraction), BitConverter.SingleToInt32Bits(d2)), (s, BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(d)));
                }
                // The ref argument goes in as the hint and comes out as the segment found, ready
                // for the next query.
                int kept = hint;
                Assert.Equal(plain.FindNearest(q), hinted.FindNearest(q, ref kept));
                Assert.Equal(segment, kept);
                // A repeated query answered from memory still hands back its segment.
                kept = -1;
                hinted.FindNearest(q, ref kept);
                Assert.Equal(segment, kept);
            }, iter: 2000);

        // The last segment of the long serpentine, carried over to a simple road of two points.
        int stale = segments - 1;
        hinted.SetPoints([new Vector3(0, 0, 0), new Vector3(0, 0, 200)]);
        Assert.Equal(new Vector3(0, 0, 25), hinted.FindNearest(new Vector3(1, 3, 25), ref stale).Position);
        // A road of n baked points has n - 1 segments, so the highest valid index is n - 2.
        Assert.InRange(stale, 0, hinted.BakedPoints.Length - 2);
    }

    [Fact]
    public void A_repeated_nearest_query_answers_for_the_road_as_it_is_now()
    {
        var engine = new Engine();
        SplineRoad road = Make(engine, Straight);
        var q = new Vector3(1, 3, 25);
        SplineNearest before = road.FindNearest(q);
        Assert.Equal(before, road.FindNearest(q));
        // An equal vector worked out afresh must give the same answer as the first one.
        Assert.Equal(before, road.FindNearest(new Vector3(1, 3, 25) * 1f + Vector3.Zero));

        road.Transform.Position = new Vector3(0, 0, 10);
        SplineNearest moved = road.FindNearest(q);
        // The road now starts at z 10, so the query at z 25 is 15 along it instead of 25.
        Assert.Equal(before.Distance - 10f, moved.Distance, 3);

        road.SetPoints([new Vector3(0, 0, 0), new Vector3(0, 0, 200)]);
        // The object still stands at z 10, so the new points start there too: distance 15, at
        // world z 25.
        Assert.Equal(15f, road.FindNearest(q).Distance, 3);
        Assert.Equal(new Vector3(0, 0, 25), road.FindNearest(q).Position);
    }

    /// <summary>
    /// Each row holds points, optional up vectors and text the error must contain. The limits are
    /// separate: a point may lie at most 50000 units from the origin, and a road may be at most
    /// 20000 long. The last row stays within 9000 of the origin but goes back and forth three
    /// times, 27000 in all.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[]?, string> BadCurves => new()
    {
        { new[] { Vector3.Zero }, null, "at least 2 points" },
        { new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ }, null, "points 1 and 2 are at the same place" },
        { new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0) }, null, "point 1 is not a finite vector" },
        { new[] { Vector3.Zero, Vector3.UnitZ }, new[] { Vector3.UnitY }, "'ups' has 1 vectors for 2 points" },
        { new[] { Vector3.Zero, Vector3.UnitZ }, new[] { Vector3.UnitY, Vector3.Zero }, "up vector 1" },
        { new[] { Vector3.Zero, new Vector3(0, 0, 4), new Vector3(100_000, 0, 8), new Vector3(0, 0, 12) }, null, "point 2 (100000, 0, 8) lies more than 50000 units from the origin" },
        { new[] { Vector3.Zero, new Vector3(0, 0, -1e30f) }, null, "point 1 (0, 0, -1E+30) lies more than 50000" },
        { new[] { new Vector3(0, 0, -15_000), new Vector3(0, 0, 15_000) }, null, "the road is 30000 units long; a road may be at most 20000 units" },
        { new[] { Vector3.Zero, new Vector3(0, 0, 9_000), new Vector3(0, 1, 0), new Vector3(0, 0, 9_000) }, null, "the road is 27000 units long" },
    };

    [Theory]
    [MemberData(nameof(BadCurves))]
    public void Bad_curves_are_refused_with_the_reason(Vector3[] points, Vector3[]? ups, string reason)
    {
        // The road has no scene object here, so the points are checked on their own, before any
        // scale comes into play.
        var road = new SplineRoad();
        var ex = Assert.Throws<ArgumentException>(() => road.SetPoints(points, ups));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_scale_that_stretches_a_road_past_the_longest_allowed_fails_its_load()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        SplineRoad.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        using JsonDocument doc = JsonDocument.Parse("""{ "points": [[0,0,0],[0,0,100]] }""");
        var obj = new SceneObject(engine, "Spline");
        // The road is 100 units long in its own space, well within the limit, but 100000 at this
        // scale.
        obj.Transform.LocalScale = new Vector3(1000, 1000, 1000);
        obj.AddComponent(registry.Create("SplineRoad", doc.RootElement, context));

        // Creating and adding the component succeeds; the scaled length is refused only when the
        // after-build steps run, and the error must name both the scene file and the object.
        var ex = Assert.Throws<ContentException>(context.RunAfterBuild);
        Assert.Contains("Scenes/Level_1.scene: component 'SplineRoad': The SplineRoad on 'Spline' is too long at its scale", ex.Message);
    }

    [Fact]
    public void A_road_without_points_says_so_when_asked_anything()
    {
        // The component is added without points. A query must throw and name its object, not
        // return a made-up progress.
        SplineRoad road = new SceneObject(new Engine(), "Spline").AddComponent<SplineRoad>();
        var ex = Assert.Throws<InvalidOperationException>(() => road.GetNearestProgress(Vector3.Zero));
        Assert.Contains("'Spline'", ex.Message);
    }

    /// <summary>
    /// A null error marks settings that must load; otherwise the message must contain the given
    /// text.
    /// </summary>
    [Theory]
    [InlineData("""{ "points": [[0,0,0],[0,0,10],[5,0,20]] }""", null)]
    [InlineData("""{ "points": [[0,0,0],[0,0,10]], "ups": [[0,1,0],[0.2,1,0]] }""", null)]
    [InlineData("""{ "points": [[0,0,0]] }""", "Scenes/Level_1.scene: component 'SplineRoad': a road needs at least 2 points")]
    [InlineData("""{ "points": [[0,0,0],[0,0]] }""", "'points' must be an array of 3 numbers")]
    [InlineData("""{ }""", "'points' is missing")]
    public void Scene_settings_build_a_road_or_name_the_file_and_the_fault(string json, string? error)
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        SplineRoad.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        using JsonDocument doc = JsonDocument.Parse(json);

        if (error is null)
        {
            var road = (SplineRoad)registry.Create("SplineRoad", doc.RootElement, context);
            Assert.True(road.Points.Count >= 2);
            // The first case gives no "ups", yet the road must still hold one up vector for each
            // point.
            Assert.Equal(road.Points.Count, road.Ups.Count);
        }
        else
        {
            var ex = Assert.Throws<ContentException>(() => registry.Create("SplineRoad", doc.RootElement, context));
            Assert.Contains(error, ex.Message);
        }
    }

    [Fact]
    public void Nearest_point_queries_allocate_nothing()
    {
        SplineRoad road = Make(new Engine(), MakeSerpentine());
        float sum = 0f;
        // Adds up the results and checks the sum afterwards, so that the queries are really used.
        Assert.Equal(0, Allocations.SteadyStateBytes(() => sum += Query(road)));
        Assert.True(sum > 0f);

        // A static local function cannot capture variables, so it brings no closure of its own
        // into the measurement.
        static float Query(SplineRoad road)
        {
            float sum = 0f;
            // Each query differs from the one before, so the remembered answer cannot serve it. z
            // climbs to about 699, far past the legs, which covers distant queries as well as near
            // ones.
            for (int i = 0; i < 1000; i++) sum += road.GetNearestProgress(new Vector3(i % 50, 0, i * 0.7f)) + road.GetFrame(i / 1000f).Up.Y;
            return sum;
        }
    }

    /// <summary>Legs 14 apart joined by tight turns, gently weaving and climbing.</summary>
    internal static Vector3[] MakeSerpentine(int legs = 6, float legLength = 60f)
    {
        var points = new List<Vector3>();
        for (int leg = 0; leg < legs; leg++)
        {
            float x = leg * 14f;
            // Even legs run towards +z and odd legs come back, so the road folds beside itself and
            // neighbouring legs compete for the nearest point.
            bool up = leg % 2 == 0;
            for (int k = 0; k <= 6; k++)
            {
                // Seven points per leg: 0, 10, up to 60 on an even leg, and the same values in
                // reverse on an odd one.
                float along = up ? k * legLength / 6f : legLength - k * legLength / 6f;
                points.Add(new Vector3(x + 2f * MathF.Sin(along * 0.2f), 0.05f * along, along));
            }
            // The turn point lies 7 beyond the leg's end and 7 across, half way to the next leg: z
            // 67 after an even leg and -7 after an odd one. The last leg gets one too, making 8
            // points per leg.
            float turnZ = up ? legLength + 7f : -7f;
            points.Add(new Vector3(x + 7f, 0.05f * (up ? legLength : 0f), turnZ));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Finds the box around the points, axis by axis. It starts from the first point, so the array
    /// must not be empty.
    /// </summary>
    private static void Bounds(Vector3[] points, out Vector3 min, out Vector3 max)
    {
        min = points[0];
        max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}
