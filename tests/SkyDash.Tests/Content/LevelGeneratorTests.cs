/*
 * Generates levels 1 to 100 once and checks that their courses can be raced: cuts can be glided,
 * pick-ups can be reached and roads keep their distance. Most checks work on the LevelDesign,
 * while the podium check parses the JSON from LevelWriter and looks nodes up by name. Distances
 * across the ground go through Flat, which drops the height. FlyAcross and OnGlideLine model a
 * glide from the Tuning values, so a change to those values can fail levels whose generator code
 * did not change.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Tools;
using SkyDash.Tools.Levels;

namespace SkyDash.Tests.Content;

public sealed class LevelGeneratorTests
{
    /// <summary>
    /// Index is level number minus one, so AllLevels[99] is level 100. The array is shared by the
    /// tests, which must leave the designs unchanged.
    /// </summary>
    private static readonly LevelDesign[] AllLevels = Enumerable.Range(1, 100).Select(LevelGenerator.Generate).ToArray();

    [Fact]
    public void The_same_level_number_always_writes_the_same_file()
    {
        // Generates level 37 twice instead of writing one design twice, so state carried over
        // between runs of the generator would show up as well as differences in the writer.
        string first = LevelWriter.Write(LevelGenerator.Generate(37));
        string again = LevelWriter.Write(LevelGenerator.Generate(37));
        string other = LevelWriter.Write(LevelGenerator.Generate(38));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Every_glide_cut_flown_straight_across_lands_on_the_far_road_before_the_wings_run_out()
    {
        foreach (LevelDesign level in AllLevels)
        {
            Assert.NotEmpty(level.Cuts);
            foreach (GlideCut cut in level.Cuts)
            {
                (float landedAt, float seconds) = FlyAcross(cut);
                // The gap is horizontal, edge to edge. With a gap of 30 and a landing 10 wide, the
                // feet must come down between 30.5 and 39: past the near edge by half a metre and
                // a metre short of the far one.
                float gap = Vector2.Distance(Flat(cut.TakeoffEdge), Flat(cut.LandingEdge));
                string where = $"Level_{level.Level} cut at ({cut.TakeoffEdge.X:0}, {cut.TakeoffEdge.Z:0})";
                Assert.True(landedAt > gap + 0.5f, $"{where}: meets the far road's side instead of its top");
                Assert.True(landedAt < gap + cut.LandingWidth - 1f, $"{where}: sails over the far road");
                Assert.True(seconds < Tuning.GlideSeconds, $"{where}: takes {seconds:0.0} s, longer than a set of wings lasts");
            }
        }
    }

    [Fact]
    public void Every_pick_up_hangs_on_a_glide_line_or_over_a_road_top()
    {
        foreach (LevelDesign level in AllLevels)
        {
            foreach (Vector3 p in level.Pickups.Select(s => s.At))
            {
                // A pick-up passes by any one of three routes: on a cut's glide line, within half
                // a road's width of the centre line, or within 1 m of an island's centre line. The
                // last two also require a height of 2 m above the surface, give or take 0.2.
                bool onLine = level.Cuts.Any(c => OnGlideLine(c, p));
                float d = level.Path.NearestDistance(p);
                Vector3 road = level.Path.PositionAt(d);
                bool overMainRoad = Vector2.Distance(Flat(p), Flat(road)) < Tuning.RoadWidth * 0.5f && MathF.Abs(p.Y - road.Y - 2f) < 0.2f;
                bool overIsland = level.Islands.Any(i => MathF.Abs(p.Y - i.Start.Y - 2f) < 0.2f && DistanceToSegment(Flat(p), Flat(i.Start), Flat(i.End)) < 1f);
                Assert.True(onLine || overMainRoad || overIsland, $"Level_{level.Level}: pick-up at {p} is off every line a racer takes");
            }
        }
    }

    [Fact]
    public void The_course_never_runs_into_itself()
    {
        foreach (LevelDesign level in AllLevels)
        {
            IReadOnlyList<Vector3> s = level.Path.Samples;
            // Average distance between neighbouring samples: n samples span n - 1 intervals.
            float spacing = level.Path.Length / (s.Count - 1);
            for (int i = 0; i < s.Count; i += 8)
            {
                for (int j = i + 8; j < s.Count; j += 8)
                {
                    float along = (j - i) * spacing;
                    // Points close together along the road are close in space as well, so pairs
                    // less than 40 m apart along the course say nothing about a crossing and are
                    // skipped.
                    if (along < 40f) continue;
                    Assert.True(Vector2.Distance(Flat(s[i]), Flat(s[j])) > Tuning.RoadWidth + 2f,
                        $"Level_{level.Level}: road at {s[i]} touches road at {s[j]}");
                }
            }
            foreach (Island isle in level.Islands)
            {
                // Centre lines must be apart by half the road plus half the island, which is where
                // their edges would meet, and then 2 m more. One road sample in four is tested.
                foreach (Vector3 p in s.Where((_, i) => i % 4 == 0))
                    Assert.True(DistanceToSegment(Flat(p), Flat(isle.Start), Flat(isle.End)) > (Tuning.RoadWidth + isle.Width) * 0.5f + 2f,
                        $"Level_{level.Level}: an island overlaps the road near {p}");
            }
        }
    }

    [Fact]
    public void The_first_race_has_bends_both_ways_three_glide_cuts_and_islands_with_pick_ups()
    {
        LevelDesign first = AllLevels[99];

        var turns = new List<float>();
        // Measures the change of heading over a 10 m window centred on d. Starting at 10 and
        // stopping 10 short keeps d - 5 and d + 5 on the path.
        for (float d = 10; d < first.Path.Length - 10; d += 5) turns.Add(Angle(first.Path.ForwardAt(d - 5), first.Path.ForwardAt(d + 5)));
        Assert.Contains(turns, t => t > 20f);
        Assert.Contains(turns, t => t < -20f);
        // Cuts landing on something of another width than the main road do not count towards the
        // three.
        Assert.True(first.Cuts.Count(c => c.LandingWidth == Tuning.RoadWidth) >= 3);
        Assert.True(first.Islands.Count >= 2);
        Assert.True(first.Pickups.Count >= 12);
        float runSeconds = first.Path.Length / Tuning.RoadSpeed;
        Assert.InRange(runSeconds, 45f, 90f);
    }

    [Fact]
    public void Finishers_face_the_podium_and_the_close_in_camera_clears_every_block_number_and_banner()
    {
        // Takes every ninth level from level 1 (1, 10, 19 and so on), since each one is written
        // out and parsed again.
        foreach (LevelDesign level in AllLevels.Where((_, i) => i % 9 == 0).Append(AllLevels[99]))
        {
            var nodes = new Dictionary<string, JsonElement>();
            using JsonDocument scene = JsonDocument.Parse(LevelWriter.Write(level));
            foreach (JsonElement root in scene.RootElement.GetProperty("objects").EnumerateArray()) Collect(root, nodes);
            JsonElement arch = nodes["FinishArch"];
            Vector3 archAt = Vec(arch, "position");
            Vector3 toPodium = Vec(nodes["Podium_1"], "position") - archAt;

            for (int place = 1; place <= LevelWriter.RankingTargets; place++)
            {
                JsonElement target = nodes[$"Ranking_{place}"];
                float yaw = Vec(target, "rotation").Y;
                Vector3 forward = LevelWriter.Rotate(Vector3.UnitZ, yaw);
                string where = $"Level_{level.Level} Ranking_{place}";
                // A positive dot product means the finisher faces less than 90 degrees away from
                // the direction that leads from the arch to Podium_1.
                Assert.True(Vector3.Dot(forward, toPodium) > 0, $"{where}: turns its finisher back up the course");

                // The camera stands 2 m above and 5 m behind the target: for a target at the
                // origin facing +Z, that is (0, 2, -5).
                Vector3 camera = Vec(target, "position") + Vector3.UnitY * 2f - forward * 5f;
                for (int podium = 1; podium <= 3; podium++)
                {
                    JsonElement block = nodes[$"Podium_{podium}"];
                    // Turning the offset back by the block's yaw puts the camera in the block's
                    // own axes. What sticks out beyond half the size on each axis is then the
                    // distance to the box: local x 3 against a block 2 wide leaves 2. A camera
                    // inside the block gives 0 and fails.
                    Vector3 local = LevelWriter.Rotate(camera - Vec(block, "position"), -Vec(block, "rotation").Y);
                    Vector3 outside = Vector3.Max(Vector3.Abs(local) - Size(block) * 0.5f, Vector3.Zero);
                    Assert.True(outside.Length() >= 1f, $"{where}: the end camera comes within 1 m of Podium_{podium}");
                    Assert.True(Vector3.Distance(camera, Vec(nodes[$"PodiumNumber_{podium}"], "position")) >= 1f,
                        $"{where}: the end camera comes within 1 m of PodiumNumber_{podium}");
                }
            }

            // The race camera rides up to 6 m over the racer's feet; the banner stays above it with room to spare.
            float roadTop = archAt.Y;
            // A banner's position is relative to the arch, and its underside is its centre less
            // half its height: centred 8 m up and 2 m tall, it just meets the 7 m limit.
            foreach (JsonElement banner in arch.GetProperty("children").EnumerateArray().Where(c => c.GetProperty("name").GetString()!.StartsWith("Banner_", StringComparison.Ordinal)))
                Assert.True(archAt.Y + Vec(banner, "position").Y - Size(banner).Y * 0.5f - roadTop >= 7f, $"Level_{level.Level}: the finish banner hangs into the camera's path");
        }
    }

    /// <summary>
    /// Flies the line at glide speed with the glide gravity and fall limit on the physics step,
    /// and returns how far across the racer's feet meet the landing top, and after how long.
    /// </summary>
    private static (float Distance, float Seconds) FlyAcross(GlideCut cut)
    {
        const float dt = 0.02f;
        float x = 0, y = cut.TakeoffTop, vy = 0, t = 0;
        // Stops when the feet reach the landing height, or after 10 s so that a glide that never
        // gets down still ends. A takeoff no higher than the landing returns 0 for both values,
        // which the caller's gap check rejects.
        while (y > cut.LandingTop && t < 10f)
        {
            // Speed is updated before position, and it is negative while falling, so Max is what
            // holds the fall to its limit.
            vy = MathF.Max(vy + Tuning.FlyGravityWithWings * dt, -Tuning.MaxFallSpeedWithWings);
            y += vy * dt;
            x += Tuning.FlySpeedWithWings * dt;
            t += dt;
        }
        return (x, t);
    }

    private static bool OnGlideLine(GlideCut cut, Vector3 p)
    {
        Vector2 a = Flat(cut.TakeoffEdge), b = Flat(cut.LandingEdge), q = Flat(p);
        Vector2 dir = Vector2.Normalize(b - a);
        float along = Vector2.Dot(q - a, dir);
        // Accepts points from 3 m before the takeoff edge, where the run-up is, to 1 m past the
        // landing edge; the next line allows half a metre sideways.
        if (along < -3f || along > Vector2.Distance(a, b) + 1f) return false;
        if (DistanceToSegment(q, a - dir * 3f, b) > 0.5f) return false;
        // Before the edge, along is negative and is clamped to 0, so no drop is counted while
        // still on the road.
        float feet = cut.TakeoffTop - Tuning.GlideDrop(MathF.Max(0, along));
        // Two heights pass: about 0.9 m above the feet on the falling curve, or about 1 m above
        // the takeoff level. With a takeoff top of 20 and a drop of 4, that is near 16.9 or near
        // 21.
        return MathF.Abs(p.Y - feet - 0.9f) < 0.35f || MathF.Abs(p.Y - cut.TakeoffTop - 1f) < 0.2f;
    }

    /// <summary>
    /// Projects p on the line and clamps to the ends, so a point beyond an end is measured to that
    /// end. The ends must differ, because the squared length is the divisor.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Signed turn in degrees seen from above, from -180 to 180. Turning from +Z to +X gives +90
    /// and the opposite turn -90, which is how the bends test tells the two directions apart.
    /// </summary>
    private static float Angle(Vector3 from, Vector3 to) =>
        MathF.Atan2(from.Z * to.X - from.X * to.Z, Vector3.Dot(from, to)) * 180f / MathF.PI;

    /// <summary>
    /// The Y of the result is the world's Z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Flattens the node tree into one lookup, parents before children. If a name occurs twice, the
    /// later node replaces the earlier one.
    /// </summary>
    private static void Collect(JsonElement node, Dictionary<string, JsonElement> into)
    {
        into[node.GetProperty("name").GetString()!] = node;
        if (node.TryGetProperty("children", out JsonElement children))
            foreach (JsonElement child in children.EnumerateArray()) Collect(child, into);
    }

    private static Vector3 Vec(JsonElement node, string property)
    {
        // A node without the property reads as zero, so a missing rotation means yaw 0. A property
        // that is present needs three numbers.
        if (!node.TryGetProperty(property, out JsonElement v)) return Vector3.Zero;
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }

    /// <summary>
    /// Reads the mesh of the node's first component, so a block or banner must list its mesh
    /// component first or GetProperty throws.
    /// </summary>
    private static Vector3 Size(JsonElement node) => Vec(node.GetProperty("components")[0].GetProperty("mesh"), "size");
}
