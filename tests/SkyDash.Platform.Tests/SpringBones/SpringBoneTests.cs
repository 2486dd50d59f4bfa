/*
 * Runs spring bone chains through simulated seconds and checks where their tips come to rest, how
 * they react to a moving wearer, and when they must stay still. xUnit creates the class anew for
 * each test, so each one has its own engine, host and "Wings" object. Chain hangs linked bones
 * under that object and puts their manager on it; the tests then run frames through the host and
 * read the tips with Droop and Trail. The last test builds a manager from JSON content instead.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.SpringBones;

namespace SkyDash.Platform.Tests.SpringBones;

public sealed class SpringBoneTests
{
    private readonly Engine _engine = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _wing;

    public SpringBoneTests()
    {
        _host = new HeadlessHost(_engine);
        _wing = new SceneObject(_engine, "Wings");
    }

    /// <summary>A horizontal chain of bones pointing along +x, each 0.5 long.</summary>
    private SpringBone[] Chain(float stiffness, int count = 3)
    {
        var bones = new SpringBone[count];
        SceneObject parent = _wing;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"WingBoneL{i + 2}", parent);
            // Puts each later bone at the tip of its parent, 0.5 along x, so three bones start at
            // x 0, 0.5 and 1 without gaps.
            if (i > 0) o.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            bones[i] = (SpringBone)o.AddComponent(new SpringBone { Stiffness = stiffness, Damping = 0.2f, Gravity = new Vector3(0, -10, 0), BoneAxis = Vector3.UnitX, Length = 0.5f });
            parent = o;
        }
        var manager = _wing.AddComponent<SpringBoneManager>();
        manager.Bones = bones;
        // The link is set both ways: the manager lists the bones and each bone refers back to its
        // manager.
        foreach (SpringBone b in bones) b.Manager = manager;
        return bones;
    }

    /// <summary>
    /// Height of the tip relative to the bone's own root: 0 is level and negative is hanging. With
    /// a length of 0.5, straight down is -0.5.
    /// </summary>
    private static float Droop(SpringBone b) => b.Tip.Y - b.Transform.Position.Y;

    [Fact]
    public void A_chain_sags_under_gravity_and_settles()
    {
        SpringBone[] bones = Chain(stiffness: 100f);
        _host.RunSeconds(3);
        Vector3 tip = bones[^1].Tip;
        // A second reading half a second later tells a chain at rest from one that merely passes
        // through the right pose.
        _host.RunSeconds(0.5);

        Assert.True(Vector3.Distance(tip, bones[^1].Tip) < 1e-3f, "the chain still moves after three seconds");
        // The upper bound of -0.01 makes sure that the bones sag at all.
        Assert.All(bones, b => Assert.InRange(Droop(b), -0.5f, -0.01f));
        // The springs may turn a bone but not stretch it.
        Assert.All(bones, b => Assert.Equal(0.5f, Vector3.Distance(b.Tip, b.Transform.Position), 3));
    }

    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(100f, 1000f)]
    public void Stiffer_bones_sag_less(float soft, float stiff)
    {
        SpringBone softBone = Chain(soft, count: 1)[0];
        var other = new SceneObject(_engine, "Other");
        var o = new SceneObject("Bone", other);
        var stiffBone = (SpringBone)o.AddComponent(new SpringBone { Stiffness = stiff, Gravity = new Vector3(0, -10, 0), BoneAxis = Vector3.UnitX, Length = 0.5f });
        other.AddComponent<SpringBoneManager>().Bones = new SpringBone?[] { stiffBone };

        _host.RunSeconds(4);

        // Droop is negative, so the smaller value belongs to the bone that hangs lower.
        Assert.True(Droop(softBone) < Droop(stiffBone));
        if (soft == 0f) Assert.Equal(-0.5f, Droop(softBone), 2);   // no stiffness: hangs straight down
    }

    /// <summary>
    /// Plays the wearer: it moves its object in Update by velocity times the frame's time, so
    /// speeds are in units per second.
    /// </summary>
    private sealed class Carrier : Component
    {
        public Vector3 Velocity;

        protected internal override void Update() => Transform.Position += Velocity * Engine.Clock.DeltaTime;
    }

    /// <summary>
    /// Offset of the tip along z, the direction of travel: negative trails behind the wearer,
    /// positive swings ahead.
    /// </summary>
    private static float Trail(SpringBone b) => b.Tip.Z - b.Transform.Position.Z;

    // A wing worn by a racer: travel at a steady speed must not blow the chain back, or it
    // folds behind the wearer at glide speed.
    [Theory]
    [InlineData(4f)]
    [InlineData(16f)]
    [InlineData(40f)]
    public void A_chain_carried_at_a_steady_speed_keeps_its_pose(float speed)
    {
        SpringBone[] bones = Chain(stiffness: 80f);
        _wing.AddComponent<Carrier>().Velocity = new Vector3(0, 0, speed);

        _host.RunSeconds(3);

        // The same narrow band holds at speeds 4 and 40, so the lag must not grow with speed.
        Assert.All(bones, b => Assert.InRange(Trail(b), -0.03f, 0.03f));
        // The chain must still sag while carried, which rules out passing by simply freezing the
        // bones.
        Assert.All(bones, b => Assert.InRange(Droop(b), -0.5f, -0.01f));
    }

    [Fact]
    public void A_chain_swings_forward_when_its_wearer_stops_and_settles_back()
    {
        SpringBone[] bones = Chain(stiffness: 80f);
        var carrier = _wing.AddComponent<Carrier>();
        carrier.Velocity = new Vector3(0, 0, 16f);
        _host.RunSeconds(2);

        carrier.Velocity = Vector3.Zero;
        float swing = 0f;
        // The swing is brief, so its peak is caught frame by frame; a single reading afterwards
        // could miss it.
        for (int i = 0; i < 30; i++)
        {
            _host.RunFrame();
            swing = MathF.Max(swing, Trail(bones[^1]));
        }
        _host.RunSeconds(3);

        Assert.True(swing > 0.05f, $"the tip swung only {swing} forward when the wearer stopped");
        Assert.InRange(Trail(bones[^1]), -0.01f, 0.01f);
    }

    [Fact]
    public void Emptied_entries_are_skipped_and_the_list_keeps_its_length()
    {
        SpringBone[] bones = Chain(100f);
        var manager = _wing.GetComponent<SpringBoneManager>()!;
        Transform first = bones[0].Transform;
        Quaternion before = first.LocalRotation;
        // Clears the entries inside the manager's own array, so the run below meets three nulls.
        for (int i = 0; i < manager.Bones.Length; i++) manager.Bones[i] = null;

        _host.RunSeconds(1);

        Assert.Equal(3, manager.Bones.Length);
        // Exact equality is right here: a bone no longer listed must not be turned even slightly.
        Assert.Equal(before, first.LocalRotation);
    }

    // Nobody sees a headless run's frames: the bones keep their pose, and swing from their rest
    // once frames are drawn, as a chain shown for the first time does.
    [Fact]
    public void Bones_on_an_engine_whose_frames_are_never_drawn_keep_their_pose()
    {
        SpringBone[] bones = Chain(100f);
        Quaternion[] posed = bones.Select(b => b.Transform.LocalRotation).ToArray();
        // Set before the first frame, so the bones have not been simulated at all when the pose is
        // checked.
        _engine.FramesAreDrawn = false;

        _host.RunSeconds(1);

        Assert.Equal(posed, bones.Select(b => b.Transform.LocalRotation).ToArray());
        // The tips still hold the zero vector, which shows that the simulation has not even set
        // its starting state.
        Assert.All(bones, b => Assert.Equal(Vector3.Zero, b.Tip));

        _engine.FramesAreDrawn = true;
        _host.RunSeconds(3);

        Assert.All(bones, b => Assert.InRange(Droop(b), -0.5f, -0.01f));
    }

    [Fact]
    public void A_manager_binds_its_named_bones_from_content()
    {
        var a = new SceneObject("A", _wing);
        a.AddComponent<SpringBone>();
        var manager = ContentHelper.Create<SpringBoneManager>(_engine, SpringBoneManager.Register, "SpringBoneManager", """{ "bones": ["A"] }""", _wing);
        // Binding by name must also set the bone's Manager, the link that Chain makes by hand.
        Assert.Same(manager, Assert.Single(manager.Bones)!.Manager);

        // A name with no match below the manager's object must fail the load and be quoted in the
        // error, not leave an empty entry.
        var ex = Assert.Throws<SkyDash.Platform.Content.ContentException>(() =>
            ContentHelper.Create<SpringBoneManager>(_engine, SpringBoneManager.Register, "SpringBoneManager", """{ "bones": ["Missing"] }""", new SceneObject(_engine, "Lone")));
        Assert.Contains("no descendant 'Missing'", ex.Message);
    }
}
