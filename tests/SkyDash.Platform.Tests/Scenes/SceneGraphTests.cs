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

        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(child.Transform.Position));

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
        AssertNear(new Vector3(10, 0, 2), child.Transform.Position);
        AssertNear(new Vector3(10, 0, 2), child.Transform.LocalToWorld.Translation);

        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(14, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(14, 0, 0), child.Transform.TransformPoint(Vector3.Zero));
        AssertNear(new Vector3(0, 0, 2), child.Transform.InverseTransformPoint(Vector3.Transform(new Vector3(0, 0, 2), child.Transform.LocalToWorld)));
    }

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
        Vector3 before = child.Transform.Position;
        long parentVersion = parent.Transform.Version, childVersion = child.Transform.Version;

        set(parent.Transform);

        Assert.True(changes == (parent.Transform.Version != parentVersion), name);
        Assert.True(changes == (child.Transform.Version != childVersion), name);
        if (!changes) Assert.Equal(before, child.Transform.Position);
    }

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
        Assert.Equal("OnDestroy", probe.Calls[^1]);
        Assert.Null(engine.Scenes.Find("thing"));
    }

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
