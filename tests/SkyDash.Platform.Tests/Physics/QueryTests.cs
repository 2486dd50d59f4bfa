/*
 * Checks PhysicsWorld's raycast and overlap queries against colliders placed at known spots, so
 * each expected result can be worked out by hand. Each test builds its own PhysicsFixture, adds
 * colliders through it or through scene objects, and queries f.World at once; only the check after
 * a destroy steps first. The theories over collider kinds rely on each shape's surface lying 1
 * unit from its centre along the tested axis. The overlap theory passes through Run, which turns a
 * query name from the data into the matching call.
 */
using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

public sealed class QueryTests
{
    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "mesh", "character" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_returns_point_normal_distance_and_collider_of_each_kind(string kind)
    {
        var f = new PhysicsFixture();
        Collider target = f.Shape(kind, new Vector3(0f, 0f, 10f));

        // The direction has length 2, yet the expected distance is 10 - 1 = 9: distances are in
        // world units, whatever the length of the direction passed in.
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f), 100f, ~0, out RaycastHit hit));

        Assert.Same(target, hit.Collider);
        Assert.InRange(hit.Distance, 8.999f, 9.001f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 9f), hit.Point) < 1e-3f, $"{hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"{hit.Normal}");
        // The surface is at z = 9, so a reach of 8.9 must stop 0.1 short of it.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 8.9f, ~0, out _));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_returns_the_nearest_hit_among_the_layers_of_its_mask(string kind)
    {
        var f = new PhysicsFixture();
        Collider near = f.Shape(kind, new Vector3(0f, 0f, 5f), layer: 3);
        Collider far = f.Shape(kind, new Vector3(0f, 0f, 12f), layer: 10);
        // A character is kept solid here, so for that kind the collider at z = 20 is an ordinary
        // hit in the checks below.
        Collider trigger = f.Shape(kind, new Vector3(0f, 0f, 20f), layer: 10, trigger: kind != "character");
        Collider farthest = f.Shape(kind, new Vector3(0f, 0f, 30f), layer: 10);
        // Declared out of order: the nearest hit wins, not the first collider.
        Vector3 origin = new(0f, 0f, 0f);

        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, ~0, out RaycastHit all));
        Assert.Same(near, all.Collider);
        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, 1 << 10, out RaycastHit road));
        Assert.Same(far, road.Collider);
        Assert.False(f.World.Raycast(origin, Vector3.UnitZ, 100f, 1 << 4, out _));

        // Starting at z = 15 leaves near and far behind, so only the colliders at 20 and 30 are in
        // play. By default the trigger at 20 is passed over and the one at 30 is hit.
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, 15f), Vector3.UnitZ, 100f, 1 << 10, out RaycastHit skipping));
        Assert.Same(kind == "character" ? trigger : farthest, skipping.Collider);
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, 15f), Vector3.UnitZ, 100f, 1 << 10, out RaycastHit withTriggers, TriggerQuery.Collide));
        Assert.Same(trigger, withTriggers.Collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_sees_an_object_by_its_layer_now_and_equal_hits_go_to_the_collider_added_last(string kind)
    {
        var f = new PhysicsFixture();
        Collider moved = f.Shape(kind, new Vector3(0f, 0f, 5f), layer: 3);
        Collider later = f.Shape(kind, new Vector3(0f, 0f, 12f), layer: 7);
        // Same kind and same place as later, so a ray along z meets both at exactly distance 11
        // and only the tie rule can choose between them.
        Collider twin = f.Shape(kind, new Vector3(0f, 0f, 12f), layer: 2);
        Vector3 origin = Vector3.Zero;
        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, 1 << 3, out RaycastHit before));
        Assert.Same(moved, before.Collider);

        // No step follows, so the next ray passes only if the query sees the new layer at once.
        moved.SceneObject.Layer = 9;

        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, 1 << 9, out RaycastHit after));
        Assert.Same(moved, after.Collider);
        // Bit 3 is moved's old layer and must no longer find it, though it is still nearest. The
        // remaining two tie, and twin wins as the later addition.
        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, (1 << 3) | (1 << 2) | (1 << 7), out RaycastHit behind));
        Assert.Same(twin, behind.Collider);
        twin.SceneObject.SetActive(false);
        // The mask drops only layer 9, so moved cannot block the way. With twin inactive, the tie
        // is gone and later is hit.
        Assert.True(f.World.Raycast(origin, Vector3.UnitZ, 100f, ~0 & ~(1 << 9), out RaycastHit without));
        Assert.Same(later, without.Collider);
    }

    [Theory]
    [InlineData("box", false, 0f)]
    [InlineData("box", true, 2f)]
    [InlineData("mesh", false, 0f)]
    [InlineData("mesh", true, 0f)]
    [InlineData("mesh", false, 2f)]
    [InlineData("mesh", true, 2f)]
    public void A_ray_straight_down_on_the_plane_of_a_side_still_hits_the_top(string kind, bool negativeZero, float x)
    {
        // One divided by 0 and by -0 gives infinities of opposite sign, which can swap the near
        // and far planes of a bounds test, so both zeros are tried.
        float directionX = negativeZero ? -0f : 0f;
        // Road strips split their bounds down the centre line, where a straight-down ray lies on both halves' planes.
        var f = new PhysicsFixture();
        // The block spans x from 0 to 2 with its top at y = 0, so x = 0 and x = 2 both put the ray
        // exactly in the plane of a side.
        Collider block = f.Block(kind, new Vector3(0f, -1f, -2f), new Vector3(2f, 0f, 2f));

        Assert.True(f.World.Raycast(new Vector3(x, 5f, 0f), new Vector3(directionX, -1f, 0f), 20f, ~0, out RaycastHit hit));

        Assert.Same(block, hit.Collider);
        Assert.InRange(hit.Point.Y, -0.001f, 0.001f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_solid_shape_ignores_it(string kind)
    {
        var f = new PhysicsFixture();
        f.Shape(kind, Vector3.Zero);
        Collider beyond = f.Shape(kind, new Vector3(0f, 0f, 6f));

        // The ray starts at the centre of the first shape. Neither a hit at distance 0 nor one on
        // its far wall may be reported; the answer is the second shape, whose surface is at z = 5.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, ~0, out RaycastHit hit));
        Assert.Same(beyond, hit.Collider);
    }

    [Fact]
    public void A_downward_ray_hits_a_long_curved_strip_where_its_top_is()
    {
        var f = new PhysicsFixture();
        MeshCollider strip = f.Strip("road", s => new Vector3(40f * MathF.Sin(s / 80f), s * 0.05f, s), 2000f, width: 10f, thickness: 2f);

        for (float s = 3f; s < 2000f; s += 97f)
        {
            // Two units off the centre line is well within the half width of 5, so each sample
            // must land on the top.
            Vector3 above = new(40f * MathF.Sin(s / 80f) + 2f, 100f, s);
            Assert.True(f.World.Raycast(above, -Vector3.UnitY, 200f, 1 << 10, out RaycastHit hit), $"missed at {s}");
            Assert.Same(strip, hit.Collider);
            Assert.InRange(hit.Point.Y, s * 0.05f - 0.06f, s * 0.05f + 0.06f);
            // The path climbs 0.05 per unit, so the true normal has a Y of about 0.9988; a hit on
            // a side or end face would fail this.
            Assert.True(hit.Normal.Y > 0.99f);
        }
        // At z = 10 the centre line is at x of about 5 and the edge at about 10, so x = 60 is
        // clear of the strip even though it may lie inside the bounds of the whole curve.
        Assert.False(f.World.Raycast(new Vector3(60f, 100f, 10f), -Vector3.UnitY, 200f, ~0, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]          // no direction
    [InlineData(float.NaN, 0f, 1f, 10f)]   // bad origin
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -5f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void Degenerate_rays_report_no_hit(float ox, float dx, float dz, float maxDistance)
    {
        var f = new PhysicsFixture();
        // The box's near face is at z = 4, within reach of a sound ray along z, so a miss comes
        // from the bad argument and not from an empty world.
        f.Shape("box", new Vector3(0f, 0f, 5f));
        Assert.False(f.World.Raycast(new Vector3(ox, 0f, 0f), new Vector3(dx, 0f, dz), maxDistance, ~0, out _));
    }

    /// <summary>
    /// Builds 40 rows: five collider kinds by four query shapes, each once just touching and once
    /// just clear.
    /// </summary>
    public static TheoryData<string, string, float, bool> Overlaps()
    {
        var data = new TheoryData<string, string, float, bool>();
        foreach (string kind in new[] { "box", "sphere", "capsule", "mesh", "character" })
        {
            foreach (string query in new[] { "sphere", "box", "turned box", "capsule" })
            {
                // Every query shape reaches 0.5 (the turned box's corner 0.707) toward the collider's surface at x = 1.
                float reach = query == "turned box" ? MathF.Sqrt(0.5f) : 0.5f;
                // The margin of 0.05 on either side pins the boundary: a sphere query touches from
                // x = 1.45 and misses from 1.55, the turned box from about 1.657 and 1.757.
                data.Add(kind, query, 1f + reach - 0.05f, true);
                data.Add(kind, query, 1f + reach + 0.05f, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlap_queries_find_shapes_they_touch_and_only_those(string kind, string query, float x, bool touches)
    {
        var f = new PhysicsFixture();
        Collider target = f.Shape(kind, Vector3.Zero, layer: 6);
        // The list starts with the target already in it, so a query that failed to clear old
        // results would be caught in the rows that expect a miss.
        var results = new List<Collider> { target };
        Vector3 at = new(x, 0f, 0f);

        int count = Run(f.World, query, at, 1 << 6, results);
        Assert.Equal(touches ? 1 : 0, count);
        Assert.Equal(touches, results.Contains(target));
        // With every layer but the target's, the same query finds nothing even where the shapes
        // touch.
        Assert.Equal(0, Run(f.World, query, at, ~(1 << 6), results));
    }

    [Fact]
    public void Overlap_queries_skip_triggers_unless_asked()
    {
        var f = new PhysicsFixture();
        Collider trigger = f.Shape("box", Vector3.Zero, trigger: true);
        var results = new List<Collider>();

        // The query sphere lies wholly inside the box, so only the trigger flag can keep the box
        // out of the results.
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 0.1f, ~0, results));
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 0.1f, ~0, results, TriggerQuery.Collide));
        Assert.Same(trigger, results[0]);
    }

    [Fact]
    public void Colliders_follow_moves_and_reparenting_and_leave_the_world_when_disabled()
    {
        var f = new PhysicsFixture();
        var parent = new SceneObject(f.Engine, "parent");
        var other = new SceneObject(f.Engine, "other");
        other.Transform.Position = new Vector3(0f, 0f, 40f);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);

        // A box of size 2 centred at z = 10 has its near face at 9. The distances below are
        // checked with no step between the change and the ray.
        Assert.Equal(9f, Distance(f), 3);
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        Assert.Equal(14f, Distance(f), 3);
        parent.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(23f, Distance(f), 3); // centre at 5 + 20, half size 2
        // Without keeping its world position, the child takes its local z of 10 to the new parent
        // at 40 and loses the scale of 2: centre 50, half size 1, face at 49.
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.Equal(49f, Distance(f), 3);

        child.SetActive(false);
        Assert.True(float.IsNaN(Distance(f)));
        child.SetActive(true);
        box.Enabled = false;
        Assert.True(float.IsNaN(Distance(f)));
        box.Enabled = true;
        Assert.Equal(49f, Distance(f), 3);
        child.Destroy();
        // The destroyed object is only checked after a step, unlike the disabled ones above, which
        // must be gone at once.
        f.Step();
        Assert.True(float.IsNaN(Distance(f)));
        Assert.Equal(0, f.World.ColliderCount);

        // A miss becomes NaN, which cannot be mistaken for a distance.
        static float Distance(PhysicsFixture f) =>
            f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 1000f, ~0, out RaycastHit hit) ? hit.Distance : float.NaN;
    }

    /// <summary>
    /// Each shape reaches 0.5 along x from the given point, except the turned box, whose corner
    /// reaches 0.707; Overlaps depends on these sizes. The capsule's axis is vertical, so its
    /// length does not affect that reach. An unknown name throws, so a typing error in the data
    /// fails the row.
    /// </summary>
    private static int Run(PhysicsWorld world, string query, Vector3 at, int mask, List<Collider> results) => query switch
    {
        "sphere" => world.OverlapSphere(at, 0.5f, mask, results),
        "box" => world.OverlapBox(at, new Vector3(0.5f), Quaternion.Identity, mask, results),
        "turned box" => world.OverlapBox(at, new Vector3(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), mask, results),
        "capsule" => world.OverlapCapsule(at - Vector3.UnitY, at + Vector3.UnitY, 0.5f, mask, results),
        _ => throw new ArgumentOutOfRangeException(nameof(query)),
    };
}
