using System.Numerics;
using CsCheck;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

/// <summary>
/// The road's rays skip the tree where its height columns show nothing and go straight to a
/// column's leaves when vertical: both must give the very hit a walk of the whole tree gives, ties
/// included, or races would change.
/// </summary>
public sealed class RayShortcutTests
{
    private static Vector3 Path(float s) => new(30f * MathF.Sin(s / 40f), 8f + 3f * MathF.Sin(s / 25f), s);

    private static (PhysicsFixture Fixture, MeshCollider Strip) Road()
    {
        var f = new PhysicsFixture();
        MeshCollider strip = f.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        f.Step();
        return (f, strip);
    }

    // Every triangle twice, in slots far apart: each hit is a tie, which only the walk's own order
    // of leaves settles as it does.
    private static MeshCollider DoubledRoad()
    {
        var f = new PhysicsFixture();
        Mesh road = PhysicsFixture.StripMesh(Path, 300f, width: 10f, thickness: 2f);
        int[] twice = [.. road.Indices, .. road.Indices];
        var obj = new SceneObject(f.Engine, "doubled road") { Layer = 10 };
        MeshCollider strip = MeshCollider.FromMesh(obj, new Mesh(road.Positions, road.Normals, road.Colors, twice));
        f.Step();
        return strip;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_through_the_columns_find_what_a_walk_of_the_tree_finds(bool doubled)
    {
        MeshCollider strip = doubled ? DoubledRoad() : Road().Strip;
        TriangleBvh bvh = strip.Bvh!;
        // Coordinates on a lattice of quarter units, so vertical rays land on shared edges and corners.
        Gen<float> x = Gen.Int[-200, 200].Select(i => i * 0.25f);
        Gen<float> y = Gen.Int[-20, 80].Select(i => i * 0.25f);
        Gen<float> z = Gen.Int[-40, 1240].Select(i => i * 0.25f);
        Gen<Vector3> direction = Gen.OneOf(
            Gen.Const(-Vector3.UnitY),
            Gen.Const(Vector3.UnitY),
            Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (a, b) => new Vector3(a, 0f, b)),
            Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (a, b, c) => new Vector3(a, b, c)));
        Gen.Select(x, y, z, direction, Gen.OneOf(Gen.Const(1.2f), Gen.Const(4f), Gen.Const(60f)))
            .Sample((ox, oy, oz, d, reach) =>
            {
                if (d.LengthSquared() < 1e-4f) return;
                Vector3 dir = Vector3.Normalize(d);
                var origin = new Vector3(ox, oy, oz);
                bool fast = bvh.Raycast(origin, dir, reach, out float t, out Vector3 n, out int slot);
                bool walk = bvh.RaycastByWalk(origin, dir, reach, out float tw, out Vector3 nw, out int slotWalk);
                Assert.Equal(walk, fast);
                Assert.Equal(slotWalk, slot);
                Assert.Equal(tw, t);
                Assert.Equal(nw, n);
            }, iter: 20000);
    }

    // The walk drops boxes by the best hit so far and tests slanted rays without the NaN guards;
    // it must still find the nearest triangle of all, an equally near one in a higher slot winning.
    [Fact]
    public void A_walk_of_the_tree_finds_the_nearest_of_all_triangles_ties_to_the_higher_slot()
    {
        (_, MeshCollider strip) = Road();
        TriangleBvh bvh = strip.Bvh!;
        Gen<float> x = Gen.Int[-120, 120].Select(i => i * 0.25f);
        Gen<float> y = Gen.Int[-20, 80].Select(i => i * 0.25f);
        Gen<float> z = Gen.Int[-40, 1240].Select(i => i * 0.25f);
        Gen<Vector3> direction = Gen.OneOf(
            Gen.Const(-Vector3.UnitY),
            Gen.Select(Gen.Int[-4, 4], Gen.Int[-4, 4], Gen.Int[-4, 4], (a, b, c) => new Vector3(a, b, c)),
            Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (a, b, c) => new Vector3(a, b, c)));
        Gen.Select(x, y, z, direction, Gen.OneOf(Gen.Const(4f), Gen.Const(60f)))
            .Sample((ox, oy, oz, d, reach) =>
            {
                if (d.LengthSquared() < 1e-4f) return;
                Vector3 dir = Vector3.Normalize(d);
                var origin = new Vector3(ox, oy, oz);
                float best = reach;
                int bestSlot = -1;
                for (int i = 0; i < bvh.TriangleCount; i++)
                {
                    bvh.GetTriangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
                    if (Geometry.RayTriangle(origin, dir, a, b, c, best, out float ti, out _) && (ti < best || i > bestSlot))
                    {
                        best = ti;
                        bestSlot = i;
                    }
                }
                bool walk = bvh.RaycastByWalk(origin, dir, reach, out float t, out _, out int slot);
                Assert.Equal((bestSlot >= 0, bestSlot), (walk, slot));
                if (walk) Assert.Equal(best, t);
            }, iter: 5000);
    }

    [Fact]
    public void Vertical_rays_on_the_road_hit_it_through_the_columns_as_through_the_tree()
    {
        (_, MeshCollider strip) = Road();
        TriangleBvh bvh = strip.Bvh!;
        int hits = 0;
        for (float s = 0f; s <= 300f; s += 0.5f)
        {
            Vector3 c = Path(s);
            for (float side = -5f; side <= 5f; side += 0.3125f)
            {
                var origin = new Vector3(c.X + side, c.Y + 0.6f, c.Z);
                bool fast = bvh.Raycast(origin, -Vector3.UnitY, 1.2f, out float t, out _, out int slot);
                bool walk = bvh.RaycastByWalk(origin, -Vector3.UnitY, 1.2f, out float tw, out _, out int slotWalk);
                Assert.Equal((walk, slotWalk, tw), (fast, slot, t));
                if (fast) hits++;
            }
        }
        Assert.True(hits > 10000, $"only {hits} hits: the rays should mostly meet the road's top");
    }

    [Theory]
    [InlineData(0f, 30f, 100f, false)] // high above the road
    [InlineData(0f, -20f, 100f, false)] // far below it
    [InlineData(200f, 8f, 100f, false)] // beside it
    [InlineData(-1f, 12f, -30f, false)] // before its start
    [InlineData(17.95f, 5.73f, 100f, true)] // on its top
    [InlineData(23f, 5f, 100f, true)] // at its side
    public void May_hit_says_no_only_where_no_ray_hits(float x, float y, float z, bool expected)
    {
        (PhysicsFixture f, _) = Road();
        var centre = new Vector3(x, y, z);
        Vector3 half = new(1.5f, 1.5f, 1.5f);
        Assert.Equal(expected, f.World.MayHit(centre - half, centre + half, 1 << 10));
    }

    [Fact]
    public void May_hit_never_says_no_where_a_ray_in_the_box_hits()
    {
        (PhysicsFixture f, _) = Road();
        Gen<float> coord = Gen.Float[-1f, 1f];
        Gen.Select(Gen.Float[0f, 300f], Gen.Float[-8f, 8f], Gen.Float[-4f, 4f], Gen.Select(coord, coord, coord, (a, b, c) => new Vector3(a, b, c)), Gen.Float[0.1f, 4f])
            .Sample((s, side, up, d, reach) =>
            {
                if (d.LengthSquared() < 1e-4f) return;
                Vector3 dir = Vector3.Normalize(d);
                Vector3 origin = Path(s) + new Vector3(side, up, 0f);
                if (!f.World.Raycast(origin, dir, reach, 1 << 10, out _)) return;
                Vector3 end = origin + dir * reach;
                Assert.True(f.World.MayHit(Vector3.Min(origin, end), Vector3.Max(origin, end), 1 << 10), $"a ray from {origin} along {dir} hits, yet its box was ruled out");
            }, iter: 20000);
    }

    // A retry loads the same level again: its road meshes come back bit for bit at the same poses.
    [Theory]
    [InlineData(0f, 0f, true)] // the same mesh at the same pose takes the tree back
    [InlineData(0f, 0.5f, false)] // the same mesh elsewhere builds its own
    [InlineData(1f, 0f, false)] // another mesh builds its own
    public void A_destroyed_road_hands_its_tree_to_the_same_road_loaded_again(float bend, float shift, bool reused)
    {
        var f = new PhysicsFixture();
        MeshCollider first = f.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        f.Step();
        TriangleBvh tree = first.Bvh!;
        first.SceneObject.Destroy();

        MeshCollider again = f.Strip("road", s => Path(s) + new Vector3(bend * MathF.Sin(s), 0f, 0f), 300f, width: 10f, thickness: 2f);
        again.Transform.Position = new Vector3(shift, 0f, 0f);
        f.Step();

        Assert.Equal(reused, ReferenceEquals(tree, again.Bvh));
        // Whichever tree it has, it answers as a tree built afresh.
        var fresh = new TriangleBvh(again.Mesh!.Positions, again.Mesh.Indices, again.Transform.LocalToWorld);
        for (float z = 0f; z < 300f; z += 1.7f)
        {
            var origin = new Vector3(Path(z).X + shift + 1.3f, 20f, z);
            bool hit = again.Bvh!.Raycast(origin, -Vector3.UnitY, 40f, out float t, out Vector3 n, out int slot);
            Assert.Equal(fresh.Raycast(origin, -Vector3.UnitY, 40f, out float tf, out Vector3 nf, out int slotFresh), hit);
            Assert.Equal((tf, nf, slotFresh), (t, n, slot));
        }
    }

    [Fact]
    public void A_road_that_moved_is_never_handed_on()
    {
        var f = new PhysicsFixture();
        MeshCollider first = f.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        f.Step();
        TriangleBvh tree = first.Bvh!;
        first.Transform.Position = new Vector3(2f, 0f, 0f);
        f.Step();
        first.Transform.Position = Vector3.Zero;
        f.Step();
        first.SceneObject.Destroy();

        MeshCollider again = f.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        f.Step();
        Assert.NotSame(tree, again.Bvh);
    }
}
