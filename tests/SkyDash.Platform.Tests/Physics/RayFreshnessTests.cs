using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

/// <summary>
/// Rays read each layer's collider bounds from a copy kept until something on the layer changes.
/// Whatever changed between two rays (a move of the object or of a parent, a new size, a trigger
/// turned solid, a new layer, a collider come or gone), the second ray must answer exactly what a
/// fresh look at every collider gives, to the bit.
/// </summary>
public sealed class RayFreshnessTests
{
    [Theory]
    [InlineData("move")]
    [InlineData("move parent")]
    [InlineData("move parent twice")]
    [InlineData("resize")]
    [InlineData("turn solid")]
    [InlineData("change layer")]
    [InlineData("add")]
    [InlineData("disable")]
    public void A_ray_sees_a_change_made_since_the_last_ray_without_a_physics_step(string change)
    {
        var f = new PhysicsFixture();
        var parent = new SceneObject(f.Engine, "parent") { Layer = 3 };
        var child = new SceneObject("child", parent) { Layer = 3 };
        child.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        Collider far = f.Shape("sphere", new Vector3(0f, 0f, 40f), layer: 3);
        f.Step();
        Assert.Equal(19f, Distance(f), 3);
        // Read the child's pose, so a later parent move finds it clean and a second one dirty.
        _ = child.Transform.Position;

        float expected = 19f;
        Collider expectedCollider = box;
        switch (change)
        {
            case "move":
                child.Transform.Position = new Vector3(0f, 0f, 10f);
                expected = 9f;
                break;
            case "move parent":
                parent.Transform.Position = new Vector3(0f, 0f, -5f);
                expected = 14f;
                break;
            case "move parent twice":
                parent.Transform.Position = new Vector3(0f, 0f, -5f);
                parent.Transform.Position = new Vector3(0f, 0f, 5f);
                expected = 24f;
                break;
            case "resize":
                box.Size = new Vector3(6f);
                expected = 17f;
                break;
            case "turn solid":
                box.IsTrigger = true;
                Assert.Equal(39f, Distance(f), 3);
                box.IsTrigger = false;
                break;
            case "change layer":
                child.Layer = 4;
                (expected, expectedCollider) = (39f, far);
                break;
            case "add":
                (expected, expectedCollider) = (4f, f.Shape("box", new Vector3(0f, 0f, 5f), layer: 3));
                break;
            case "disable":
                box.Enabled = false;
                (expected, expectedCollider) = (39f, far);
                break;
        }

        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 3, out RaycastHit hit));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Same(expectedCollider, hit.Collider);

        static float Distance(PhysicsFixture f) =>
            f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 3, out RaycastHit hit) ? hit.Distance : float.NaN;
    }

    [Fact]
    public void MayHit_follows_a_collider_moved_since_the_last_query()
    {
        var f = new PhysicsFixture();
        Collider box = f.Shape("box", new Vector3(0f, 0f, 20f), layer: 2);
        f.Step();
        Vector3 min = new(-1f, -1f, 5f), max = new(1f, 1f, 7f);
        Assert.False(f.World.MayHit(min, max, 1 << 2));

        box.SceneObject.Transform.Position = new Vector3(0f, 0f, 6f);

        Assert.True(f.World.MayHit(min, max, 1 << 2));
        Assert.False(f.World.MayHit(min, max, 1 << 5));
    }

    // Random scenes changed at random between random rays, the answer compared with a look at
    // every collider of the mask in turn, each brought to its pose first, as rays once did.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rays_between_random_changes_answer_what_testing_every_collider_answers(int seed)
    {
        var random = new Random(seed);
        var f = new PhysicsFixture();
        var objects = new List<SceneObject>();
        var parent = new SceneObject(f.Engine, "parent");
        string[] kinds = { "box", "sphere", "capsule", "mesh" };
        SceneObject Spawn()
        {
            Collider c = f.Shape(kinds[random.Next(kinds.Length)], Point(random), layer: random.Next(4), trigger: random.Next(4) == 0);
            // Some hang under a parent that moves them all at once.
            if (random.Next(3) == 0) c.SceneObject.Transform.SetParent(parent.Transform, worldPositionStays: true);
            objects.Add(c.SceneObject);
            return c.SceneObject;
        }
        for (int i = 0; i < 12; i++) Spawn();
        // Two boxes in one place on one layer: equal hits, the later collider must win.
        for (int i = 0; i < 2; i++) objects.Add(f.Shape("box", new Vector3(3f, 0f, 3f), layer: 1).SceneObject);

        for (int round = 0; round < 3000; round++)
        {
            SceneObject target = objects[random.Next(objects.Count)];
            switch (random.Next(12))
            {
                case 0: target.Transform.Position = Point(random); break;
                case 1: parent.Transform.Position = Point(random) * 0.2f; break;
                case 2: parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f); break;
                case 3: target.Layer = random.Next(4); break;
                case 4: target.GetComponent<Collider>()!.IsTrigger ^= true; break;
                case 5: target.SetActive(!target.ActiveSelf); break;
                case 6 when target.GetComponent<BoxCollider>() is { } b: b.Size = new Vector3(0.5f + random.NextSingle() * 4f); break;
                case 7 when objects.Count < 30: Spawn(); break;
                case 8 when objects.Count > 6:
                    objects.Remove(target);
                    target.Destroy();
                    break;
                case 9: f.Step(); break;
            }

            for (int r = 0; r < 3; r++)
            {
                Vector3 origin = Point(random);
                Vector3 direction = random.Next(4) == 0 ? -Vector3.UnitY : Vector3.Normalize(Point(random) - origin + new Vector3(0.01f));
                float reach = random.Next(2) == 0 ? 8f : 60f;
                int mask = random.Next(3) == 0 ? ~0 : random.Next(1, 16);
                TriggerQuery triggers = random.Next(4) == 0 ? TriggerQuery.Collide : TriggerQuery.Ignore;

                bool expected = Scan(f.World, origin, direction, reach, mask, triggers, out Collider? collider, out float distance, out Vector3 normal);
                bool hit = f.World.Raycast(origin, direction, reach, mask, out RaycastHit actual, triggers);
                Assert.Equal(expected, hit);
                if (!hit) continue;
                Assert.Same(collider, actual.Collider);
                Assert.Equal(distance, actual.Distance);
                Assert.Equal(normal, actual.Normal);
                Assert.Equal(origin + Vector3.Normalize(direction) * distance, actual.Point);
            }
        }
    }

    // A collider thrown to no place at all (a pose gone NaN or infinite) must not change what rays
    // around it answer: they still test it the careful way.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_collider_without_a_finite_place_leaves_rays_as_testing_every_collider_has_them(float lost)
    {
        var f = new PhysicsFixture();
        f.Shape("box", new Vector3(0f, 0f, 10f));
        Collider gone = f.Shape("mesh", Vector3.Zero);
        gone.SceneObject.Transform.Position = new Vector3(lost, 0f, lost);
        f.Shape("sphere", new Vector3(3f, 1f, 12f));
        f.Step();
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            Vector3 origin = Point(random);
            Vector3 direction = Vector3.Normalize(Point(random) - origin + new Vector3(0.01f));
            bool expected = Scan(f.World, origin, direction, 60f, ~0, TriggerQuery.Ignore, out Collider? collider, out float distance, out _);
            Assert.Equal(expected, f.World.Raycast(origin, direction, 60f, ~0, out RaycastHit hit));
            if (expected) Assert.Equal((collider, distance), (hit.Collider, hit.Distance));
        }
    }

    // The benchmark's floor of ray work: a recording answers the same questions in the same order,
    // whatever the world holds now, and gives up for good at the first other question.
    [Fact]
    public void A_ray_tape_answers_its_recorded_rays_in_order_and_leaves_the_rest_to_the_world()
    {
        var f = new PhysicsFixture();
        Collider box = f.Shape("box", new Vector3(0f, 0f, 10f));
        f.Step();
        var tape = new RayTape();
        f.World.Tape = tape;
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~0, out RaycastHit recorded));
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, ~0, out _));
        Assert.Equal(2, tape.Count);

        box.SceneObject.Transform.Position = new Vector3(0f, 0f, 20f);
        tape.Play();
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~0, out RaycastHit played));
        Assert.Equal(recorded, played);
        // Another question than the second: the world answers, and from then on too.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, ~0, out RaycastHit asked));
        Assert.Equal(19f, asked.Distance, 3);
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, ~0, out _));
        Assert.True(tape.Diverged);
        Assert.Equal(1, tape.Played);
        Assert.Equal(2, tape.Count);
    }

    private static Vector3 Point(Random random) =>
        new(random.NextSingle() * 16f - 8f, random.NextSingle() * 8f - 4f, random.NextSingle() * 16f - 8f);

    // Every collider of the mask's layers in rising layer and world order, each synced right before
    // its bounds are tested; equally near hits to the collider later in the world.
    private static bool Scan(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerQuery triggers, out Collider? collider, out float distance, out Vector3 normal)
    {
        Vector3 dir = direction / direction.Length();
        Vector3 invDir = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        bool vertical = Geometry.IsVertical(invDir);
        collider = null;
        distance = maxDistance;
        normal = default;
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            foreach (Collider? c in world.Colliders)
            {
                if (c is null || c.Layer != layer || (c.IsTrigger && triggers != TriggerQuery.Collide)) continue;
                c.SyncPose();
                if (vertical ? !Geometry.VerticalRayHitsBounds(origin, invDir.Y, c.BoundsMin, c.BoundsMax, distance) : !Geometry.RayHitsBounds(origin, invDir, c.BoundsMin, c.BoundsMax, distance)) continue;
                if (c.RaycastShape(origin, dir, distance, out float t, out Vector3 n) && t <= distance
                    && (collider is null || t < distance || c.WorldIndex > collider.WorldIndex))
                {
                    distance = t;
                    collider = c;
                    normal = n;
                }
            }
        }
        return collider is not null;
    }
}
