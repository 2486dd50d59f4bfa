/*
 * Tests the scene graph directly on an Engine, with no frames run: child search, world poses and
 * matrices, transform versions, activation and unloading. World poses are checked in two ways, by
 * hand-worked numbers with a small tolerance and by a seeded random run. That run compares each
 * pose exactly with one that Afresh computes from the locals, while Check remembers the last
 * version and pose seen per transform. The Probe component records its lifecycle calls so that
 * their order can be compared.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Scenes;

public sealed class SceneGraphTests
{
    [Fact]
    public void Deep_child_search_prefers_a_direct_child_then_searches_subtrees_in_child_order()
    {
        var engine = new Engine();
        var root = new SceneObject(engine, "root");
        // Children of root in order: a, target, b. Below a lie a1/target and a2/only, below b lies
        // only. The direct target wins although a's subtree comes first, and a's "only" wins
        // although b's was created earlier, so child order decides and not age.
        var a = new SceneObject("a", root);
        var deepInA = new SceneObject("target", new SceneObject("a1", a));
        var direct = new SceneObject("target", root);
        var b = new SceneObject("b", root);
        var inB = new SceneObject("only", b);
        var inA = new SceneObject("only", new SceneObject("a2", a));

        Assert.Same(direct.Transform, root.Transform.FindDeep("target"));
        Assert.Same(inA.Transform, root.Transform.FindDeep("only"));
        Assert.NotSame(deepInA.Transform, root.Transform.FindDeep("target"));
        Assert.NotSame(inB.Transform, root.Transform.FindDeep("only"));
        Assert.Null(root.Transform.FindDeep("missing"));
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        var engine = new Engine();
        var parent = new SceneObject(engine, "parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // A yaw of 90 degrees turns the local (0, 0, 2) into (2, 0, 0); adding the parent's (10,
        // 0, 0) gives (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Detaching without a second argument keeps the world pose, so the local pose must change
        // to hold it. The object then becomes a root of the active scene.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Contains(child, engine.Scenes.ActiveScene.Roots);
    }

    // The matrix is built apart from the pose: reading the pose between moves must not leave it behind.
    [Fact]
    public void The_world_matrix_follows_every_move_whatever_was_read_in_between()
    {
        var engine = new Engine();
        var parent = new SceneObject(engine, "parent");
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(0, 0, 2), child.Transform.LocalToWorld.Translation);

        parent.Transform.Position = new Vector3(10, 0, 0);
        // The position is read before the matrix on purpose: bringing the pose up to date must not
        // make the older matrix count as current.
        AssertNear(new Vector3(10, 0, 2), child.Transform.Position);
        AssertNear(new Vector3(10, 0, 2), child.Transform.LocalToWorld.Translation);

        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scale comes first, then rotation, then translation: (0, 0, 2) doubles to (0, 0, 4),
        // turns to (4, 0, 0) and moves to (14, 0, 0).
        AssertNear(new Vector3(14, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(14, 0, 0), child.Transform.TransformPoint(Vector3.Zero));
        // Goes out through the matrix and back through the inverse, so the two must agree on scale
        // as well as on rotation and position.
        AssertNear(new Vector3(0, 0, 2), child.Transform.InverseTransformPoint(Vector3.Transform(new Vector3(0, 0, 2), child.Transform.LocalToWorld)));
    }

    /// <summary>
    /// The "same" cases repeat the pose the test below gives the parent, so change both together.
    /// Negative zero counts as a change although -0f == 0f, which means an ordinary float
    /// comparison in the setters would fail that case.
    /// </summary>
    public static TheoryData<string, Action<Transform>, bool> VersionCases => new()
    {
        { "same position", t => t.LocalPosition = new Vector3(0, 2, 3), false },
        { "same rotation", t => t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f), false },
        { "same scale", t => t.LocalScale = Vector3.One, false },
        { "same pose at once", t => t.SetLocalPositionAndRotation(new Vector3(0, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f)), false },
        { "new position", t => t.LocalPosition = new Vector3(0, 2, 3.001f), true },
        { "negative zero", t => t.LocalPosition = new Vector3(-0f, 2, 3), true },
        { "new rotation", t => t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5001f, 0f, 0f), true },
        { "new scale", t => t.LocalScale = new Vector3(1, 2, 1), true },
    };

    // Colliders and roads rebuild their world data only when the version moves: it must move with
    // every real change of a pose above them, and only then.
    [Theory]
    [MemberData(nameof(VersionCases))]
    public void A_transform_and_its_children_get_a_new_version_only_when_the_pose_really_changes(string name, Action<Transform> set, bool changes)
    {
        var engine = new Engine();
        var parent = new SceneObject(engine, "parent");
        var child = new SceneObject("child", parent);
        parent.Transform.SetLocalPositionAndRotation(new Vector3(0, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));
        // Kept so that the cases without a change can also show that the child's pose stayed put.
        Vector3 before = child.Transform.Position;
        long parentVersion = parent.Transform.Version, childVersion = child.Transform.Version;

        set(parent.Transform);

        Assert.True(changes == (parent.Transform.Version != parentVersion), name);
        Assert.True(changes == (child.Transform.Version != childVersion), name);
        if (!changes) Assert.Equal(before, child.Transform.Position);
    }

    // Marking stops at transforms nobody has read since they last moved, and reads, moves,
    // reparenting and destroying come in any order: every world pose must still be the one worked
    // out afresh from the locals, and a version that stays the same must mean the same pose.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void World_poses_stay_right_through_any_mix_of_moves_reads_reparenting_and_destroying(int seed)
    {
        // The fixed seed repeats the same sequence of steps, so a failing case can be run again.
        var rng = new Random(seed);
        var engine = new Engine();
        var nodes = new List<SceneObject> { new(engine, "n0") };
        // Each parent is picked from nodes that already exist, so the start is a single tree with
        // no cycle.
        for (int i = 1; i < 14; i++) nodes.Add(new SceneObject($"n{i}", nodes[rng.Next(nodes.Count)]));
        var seen = new Dictionary<Transform, (long Version, Vector3 Position, Quaternion Rotation)>();

        for (int step = 0; step < 3000; step++)
        {
            // Destroying a node can empty the list. Refilling before the pick below keeps the
            // index valid, because one node is added ahead of each pick while fewer than four are
            // left.
            if (nodes.Count < 4) nodes.Add(new SceneObject(engine, $"late{step}"));
            Transform t = nodes[rng.Next(nodes.Count)].Transform;
            switch (rng.Next(10))
            {
                // One time in three the position is set to itself, which mixes writes that change
                // nothing in with real moves.
                case 0: t.LocalPosition = rng.Next(3) == 0 ? t.LocalPosition : RandomVector(rng); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle(), 0); break;
                case 2: t.LocalScale = new Vector3(0.5f + rng.NextSingle(), 1, 1); break;
                case 3: t.SetLocalPositionAndRotation(RandomVector(rng), t.LocalRotation); break;
                case 4:
                    Transform other = nodes[rng.Next(nodes.Count)].Transform;
                    // Hanging t under one of its own descendants would make a cycle, so t becomes
                    // a root instead. The random flag exercises both ways of reparenting.
                    if (other.IsChildOf(t)) t.SetParent(null, rng.Next(2) == 0);
                    else t.SetParent(other, rng.Next(2) == 0);
                    break;
                // Destroys in about one step of 200, some 15 times in a run; otherwise case 5
                // falls to the default and reads.
                case 5 when rng.Next(20) == 0:
                    t.SceneObject.Destroy();
                    // The whole subtree leaves the list, not just the node, so that no later step
                    // picks a transform that went with it.
                    nodes.RemoveAll(o => o.IsDestroyed || o.Transform.IsChildOf(t));
                    break;
                default:
                    // Reads one to four random nodes and leaves the rest unread, so later moves
                    // meet a mix of fresh and stale transforms.
                    for (int r = rng.Next(4); r >= 0; r--) Check(nodes[rng.Next(nodes.Count)].Transform, seen);
                    break;
            }
        }
        foreach (SceneObject o in nodes) Check(o.Transform, seen);
    }

    /// <summary>
    /// Compares exactly, with no tolerance, which works only while Afresh does the same float
    /// operations in the same order as the transform. An unchanged version must mean an unchanged
    /// pose; a new version with an equal pose is accepted here.
    /// </summary>
    private static void Check(Transform t, Dictionary<Transform, (long Version, Vector3 Position, Quaternion Rotation)> seen)
    {
        (Vector3 position, Quaternion rotation, _) = Afresh(t);
        long version = t.Version;
        Assert.Equal(position, t.Position);
        Assert.Equal(rotation, t.Rotation);
        Assert.Equal(Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), t.LocalToWorld);
        if (seen.TryGetValue(t, out var before) && before.Version == version)
        {
            Assert.Equal(before.Position, position);
            Assert.Equal(before.Rotation, rotation);
        }
        seen[t] = (version, position, rotation);
    }

    // The world pose from the locals up the chain, as the transform works it out.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Afresh(Transform t)
    {
        if (t.Parent is null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        (Vector3 p, Quaternion r, Vector3 s) = Afresh(t.Parent);
        // The parent's scale applies to the offset before its rotation, and r stands on the left
        // so that the local rotation acts first. Normalizing at each level is part of the exact
        // match: leaving it out would change the last bits and fail Check.
        return (Vector3.Transform(t.LocalPosition * s, r) + p, Quaternion.Normalize(r * t.LocalRotation), s * t.LocalScale);
    }

    private static Vector3 RandomVector(Random rng) => new(rng.NextSingle() * 10 - 5, rng.NextSingle() * 4, rng.NextSingle() * 10 - 5);

    [Fact]
    public void Deactivating_a_parent_disables_child_components_and_find_skips_them()
    {
        var engine = new Engine();
        var parent = new SceneObject(engine, "parent");
        var child = new SceneObject("child", parent);
        var probe = child.AddComponent<Probe>();

        parent.SetActive(false);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Null(engine.Scenes.Find("child"));
        parent.SetActive(true);
        // Awake runs once, when the component is added; switching the parent off and on repeats
        // only the enable and disable calls.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, probe.Calls);
        Assert.Same(child, engine.Scenes.Find("child"));
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects()
    {
        var engine = new Engine();
        Scene level = engine.Scenes.Create("Level_1");
        var obj = new SceneObject(engine, "thing", level);
        var probe = obj.AddComponent<Probe>();

        engine.Scenes.Unload(level);

        Assert.True(obj.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // Only the last call is fixed, so other calls may come before OnDestroy.
        Assert.Equal("OnDestroy", probe.Calls[^1]);
        Assert.Null(engine.Scenes.Find("thing"));
    }

    /// <summary>
    /// Turning by 90 degrees leaves small rounding errors, so hand-worked positions are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }
}
