using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Content;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tests.Support;
using SkyDash.Platform.Tweening;

namespace SkyDash.Platform.Tests.Entities;

/// <summary>A pooled entity shown again must behave, frame for frame, as the freshly built one did.</summary>
public sealed class PooledReuseTests
{
    private const string Asset = "Assets/GameMain/Entities/Flyer.prefab";

    // A body with motion (weightless, so it stays put), an animated arm carrying a spring bone, a looping emitter, and one child
    // hidden and one shown in the template.
    private const string Template = """
        { "format": "skydash-prefab/1", "root": { "name": "Flyer",
          "components": [
            { "type": "CharacterController", "speed": 2 },
            { "type": "CharacterMovement", "gravity": [0, 0, 0], "maxFallSpeed": 8 },
            { "type": "Animator", "speed": 1, "controller": {
                "parameters": { "Fly": "bool" },
                "clips": {
                  "Rest": { "length": 1, "channels": [ { "bone": "Arm", "rotate": "z", "offset": 10 } ] },
                  "Fly": { "length": 1, "channels": [ { "bone": "Arm", "rotate": "x", "offset": 60 } ] } },
                "states": [ { "name": "Fly", "clip": "Fly", "when": { "Fly": true } }, { "name": "Rest", "clip": "Rest" } ] } },
            { "type": "SpringBoneManager", "bones": ["Bone"] } ],
          "children": [
            { "name": "Arm", "position": [0.5, 1, 0], "children": [
              { "name": "Bone", "position": [0.2, 0, 0], "components": [ { "type": "SpringBone", "stiffness": 40, "damping": 0.1, "axis": [1, 0, 0] } ],
                "children": [ { "name": "Tip", "position": [1, 0, 0] } ] } ] },
            { "name": "Trail", "position": [0, 0.5, -0.5], "components": [
              { "type": "ParticleSystem", "loop": true, "playOnAwake": true, "duration": 1, "rateOverTime": 30, "startLifetime": 0.5, "seed": 5 } ] },
            { "name": "Badge", "active": false },
            { "name": "Label" } ] } }
        """;

    private readonly FrameworkRig _rig = new();
    private readonly TweenEngine _tweens;

    public PooledReuseTests()
    {
        PlatformComponents.RegisterAll(_rig.Registry);
        _rig.Assets[Asset] = Template;
        _tweens = TweenEngine.Install(_rig.Engine);
        _rig.Entities.RegisterLogic<PlainLogic>();
    }

    private sealed class PlainLogic : EntityLogic
    {
    }

    /// <summary>Every point of the tree in the root's frame, every flag, the animator's state, the body's motion and the emitter.</summary>
    private sealed record Look(Dictionary<string, Vector3> Points, List<string> States, bool Emitting, int Alive);

    private static Look Capture(HostedEntity e)
    {
        var points = new Dictionary<string, Vector3>();
        var states = new List<string>();
        void Walk(Transform t, string path)
        {
            points[path] = e.Transform.InverseTransformPoint(t.Position);
            // A second point along the local x axis catches a turn or a rescale in place.
            points[path + " +x"] = e.Transform.InverseTransformPoint(t.TransformPoint(Vector3.UnitX));
            states.Add($"{path} {(t.SceneObject.ActiveSelf ? "on" : "off")}");
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).SceneObject.Name);
        }
        Walk(e.Transform, "Flyer");
        SceneObject o = e.SceneObject;
        CharacterController cc = o.GetComponent<CharacterController>()!;
        CharacterMovement cm = o.GetComponent<CharacterMovement>()!;
        Animator a = o.GetComponent<Animator>()!;
        states.Add($"speed {cc.Speed} direction {cc.MoveDirection} gravity {cm.Gravity} max fall {cm.MaxFallSpeed} animator {a.CurrentState?.Name} fly {a.GetBool("Fly")} speed {a.Speed}");
        ParticleSystem ps = o.Transform.Find("Trail")!.SceneObject.GetComponent<ParticleSystem>()!;
        return new Look(points, states, ps.IsPlaying, ps.AliveCount);
    }

    // A reused object is updated in the frame it is shown again, a new one from the next frame on,
    // so the two may stand one frame apart; a fault is far larger than that.
    private static void AssertSame(Look expected, Look actual)
    {
        Assert.Equal(expected.States, actual.States);
        Assert.Equal(expected.Emitting, actual.Emitting);
        Assert.InRange(actual.Alive, expected.Alive - 1, expected.Alive + 1);
        foreach ((string key, Vector3 p) in expected.Points)
        {
            float d = Vector3.Distance(p, actual.Points[key]);
            Assert.True(d < 0.05f, $"{key} is {d:0.000} away from where the new object had it");
        }
    }

    private HostedEntity ShowAt(int id, Vector3 position)
    {
        _rig.Entities.ShowEntity<PlainLogic>(id, Asset, "Flyers");
        _rig.Frame();
        HostedEntity e = _rig.Entities.GetEntity(id)!;
        e.Transform.LocalPosition = position;
        return e;
    }

    [Fact]
    public void A_reused_entity_shows_exactly_as_the_freshly_built_one_whatever_its_last_show_changed()
    {
        HostedEntity fresh = ShowAt(-1, Vector3.Zero);
        _rig.Frame(90);
        Look expected = Capture(fresh);

        // Everything a show may change: parameters, motion, flags, scale, a swinging spring, a tween
        // and a delayed call still pending, an emitter full of particles.
        SceneObject o = fresh.SceneObject;
        o.GetComponent<Animator>()!.SetBool("Fly", true);
        o.GetComponent<Animator>()!.Speed = 3f;
        o.GetComponent<CharacterController>()!.Speed = 9f;
        o.GetComponent<CharacterController>()!.MoveDirection = Vector3.UnitZ;
        o.GetComponent<CharacterMovement>()!.Gravity = new Vector3(0, -30, 0);
        o.GetComponent<CharacterMovement>()!.MaxFallSpeed = 1f;
        o.GetComponent<CharacterMovement>()!.Velocity = new Vector3(0, -6, 0);
        Transform arm = o.Transform.Find("Arm")!;
        arm.LocalScale = new Vector3(2, 2, 2);
        o.Transform.Find("Badge")!.SceneObject.SetActive(true);
        o.Transform.Find("Label")!.SceneObject.SetActive(false);
        // The wings swell inside a sequence, whose own target is nobody.
        _tweens.Sequence().Append(_tweens.LocalScale(arm, new Vector3(5, 5, 5), 10f));
        fresh.Logic.ScheduleCall("grow", 2f, () => arm.LocalScale = new Vector3(7, 7, 7));
        for (int i = 0; i < 20; i++)
        {
            fresh.Transform.LocalPosition += new Vector3(0.3f, 0.2f, 0);
            _rig.Frame();
        }
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertSame(expected, Capture(fresh)));

        _rig.Entities.HideEntity(-1);
        _rig.Frame(150);
        HostedEntity reused = ShowAt(-2, Vector3.Zero);
        Assert.Same(fresh, reused);
        _rig.Frame(90);

        AssertSame(expected, Capture(reused));
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_spring_bone_deactivated_mid_swing_comes_back_at_its_rest_not_at_the_swing()
    {
        var engine = new Platform.Core.Engine();
        var root = new SceneObject(engine, "Root");
        var bone = new SceneObject("Bone", root);
        new SceneObject("Tip", bone).Transform.LocalPosition = Vector3.UnitX;
        var spring = bone.AddComponent(new Platform.SpringBones.SpringBone { BoneAxis = Vector3.UnitX, Stiffness = 30f, Damping = 0.05f });
        var manager = (Platform.SpringBones.SpringBoneManager)root.AddComponent(new Platform.SpringBones.SpringBoneManager());
        manager.Bones = [(Platform.SpringBones.SpringBone)spring];
        Quaternion rest = bone.Transform.LocalRotation;

        for (int i = 0; i < 30; i++)
        {
            root.Transform.LocalPosition += new Vector3(0, 0.4f, 0);
            manager.Simulate(1f / 60f);
        }
        Assert.True(Quaternion.Dot(rest, bone.Transform.LocalRotation) < 0.999f, "the bone did not swing");

        bone.SetActive(false);
        bone.SetActive(true);
        for (int i = 0; i < 120; i++) manager.Simulate(1f / 60f);

        // At rest again, it hangs only as far as gravity pulls it against its stiffness, as a new bone would.
        var fresh = new SceneObject(engine, "Fresh");
        var freshBone = new SceneObject("Bone", fresh);
        new SceneObject("Tip", freshBone).Transform.LocalPosition = Vector3.UnitX;
        var freshSpring = (Platform.SpringBones.SpringBone)freshBone.AddComponent(new Platform.SpringBones.SpringBone { BoneAxis = Vector3.UnitX, Stiffness = 30f, Damping = 0.05f });
        var freshManager = (Platform.SpringBones.SpringBoneManager)fresh.AddComponent(new Platform.SpringBones.SpringBoneManager());
        freshManager.Bones = [freshSpring];
        for (int i = 0; i < 120; i++) freshManager.Simulate(1f / 60f);
        Assert.True(Quaternion.Dot(freshBone.Transform.LocalRotation, bone.Transform.LocalRotation) > 0.99999f,
            $"settled at {bone.Transform.LocalRotation}, a new bone at {freshBone.Transform.LocalRotation}");
    }
}
