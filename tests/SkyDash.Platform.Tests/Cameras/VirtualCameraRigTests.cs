/*
 * Checks where VirtualCameraRig puts itself, where it looks and what it writes to the RenderCamera
 * service. Tests build a small scene in a fresh engine, create a rig through MakeRig, set targets
 * and offsets, then run frames and compare positions and directions through AssertNear. The first
 * tests cover framing, damping and changing targets; later ones add physics colliders for the
 * height floor and for obstructions in the line of sight. The last ones build the rig from JSON,
 * where target names are resolved in RunAfterBuild, after the scene's objects exist.
 */
using System.Numerics;
using System.Text.Json;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Cameras;

public sealed class VirtualCameraRigTests
{
    /// <summary>
    /// The values are yaw, follow offset and expected position. Offsets turn with the target: at
    /// yaw 90 the offset (0, 5, -5) becomes (-5, 5, 0), and with the player at (10, 0, 0) the
    /// camera lands on (5, 5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, -5f, 10f, 5f, -5f)]
    [InlineData(90f, 0f, 5f, -5f, 5f, 5f, 0f)]
    [InlineData(180f, 3f, 6f, -10f, 7f, 6f, 10f)]
    public void The_body_sits_at_the_follow_offset_and_aims_at_the_aim_offset_in_the_targets_frames(
        float yaw, float ox, float oy, float oz, float ex, float ey, float ez)
    {
        var engine = new Engine();
        var player = new SceneObject(engine, "Player");
        player.Transform.Position = new Vector3(10, 0, 0);
        player.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var flag = new SceneObject(engine, "Flag");
        flag.Transform.Position = new Vector3(0, 0, 30);
        // The flag faces another way than the player, so an aim offset wrongly turned by the
        // follow target's rotation would show.
        flag.Transform.EulerAngles = new Vector3(0, 90, 0);
        VirtualCameraRig rig = MakeRig(engine, damping: 0.3f);
        rig.Follow = player.Transform;
        rig.LookAt = flag.Transform;
        rig.FollowOffset = new Vector3(ox, oy, oz);
        rig.AimOffset = new Vector3(0, 2, 2);
        rig.FieldOfView = 48f;

        // One frame must be enough although damping is 0.3 s: the first framing is taken at once,
        // and damping applies to later changes.
        engine.RunFrame(1f / 60f);

        var expected = new Vector3(ex, ey, ez);
        AssertNear(expected, rig.Transform.Position);
        // The flag faces +x, so its aim offset (0, 2, 2) lands two units along +x.
        Vector3 aim = new(2, 2, 30);
        AssertNear(Vector3.Normalize(aim - expected), rig.Transform.Forward);
        RenderCamera camera = engine.Services.Get<RenderCamera>();
        AssertNear(expected, camera.Pose.Position);
        AssertNear(rig.Transform.Forward, camera.Pose.Forward);
        Assert.Equal(48f, camera.Pose.FieldOfView);
        // ToFollowFrame is the inverse of the framing: the world position turned back into the
        // player's frame must give the offset again.
        AssertNear(rig.FollowOffset, rig.ToFollowFrame(rig.Transform.Position));
    }

    [Fact]
    public void Damping_converges_exponentially_and_the_same_at_any_frame_rate()
    {
        // Returns where the rig is after the given time when its target jumps 10 units along z,
        // simulated with the given frame length.
        Vector3 At(float frameSeconds, float seconds)
        {
            var engine = new Engine();
            var target = new SceneObject(engine, "Target");
            VirtualCameraRig rig = MakeRig(engine, damping: 0.3f);
            rig.Follow = target.Transform;
            rig.FollowOffset = Vector3.Zero;
            var host = new HeadlessHost(engine, frameSeconds);
            // Uses up the first framing while the target is at the origin, so the jump that
            // follows is damped and not taken at once.
            host.RunFrame();
            target.Transform.Position = new Vector3(0, 0, 10);
            host.RunSeconds(seconds);
            return rig.Transform.Position;
        }

        // One time constant closes 63% of the gap, whatever the frame rate.
        Assert.Equal(10f * (1f - MathF.Exp(-1f)), At(1f / 60f, 0.3f).Z, 1);
        // After three time constants 10 × e^-3 ≈ 0.5 units remain, so both runs should be near z =
        // 9.5, one in 54 steps and the other in 18. A blend factor simply proportional to frame
        // time would give two different results.
        AssertNear(At(1f / 60f, 0.9f), At(1f / 20f, 0.9f), 1e-3f);
        AssertNear(At(1f / 120f, 0.9f), At(1f / 30f, 0.9f), 1e-3f);
        // 4 s is over 13 time constants, so the remaining gap is far below the tolerance.
        AssertNear(new Vector3(0, 0, 10), At(1f / 60f, 4f), 1e-2f);
    }

    [Fact]
    public void A_target_turning_sharply_stays_in_frame_while_the_body_still_swings_round()
    {
        var engine = new Engine();
        var runner = new SceneObject(engine, "Runner");
        VirtualCameraRig rig = MakeRig(engine, damping: 0.3f);
        // Following and looking at the same object means one turn moves both the framed spot and
        // the aim point.
        rig.Follow = rig.LookAt = runner.Transform;
        rig.FollowOffset = new Vector3(0, 5, -5);
        rig.AimOffset = new Vector3(0, 2, 2);
        var host = new HeadlessHost(engine);
        host.RunFrame();

        // A hard turn to the right: the framing behind the runner jumps a quarter circle.
        runner.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        host.RunSeconds(0.2);

        // AimPoint is nullable; with LookAt set it must have a value here. The angle is measured
        // from the camera's actual position, which still lags behind.
        Vector3 toAim = Vector3.Normalize(rig.AimPoint!.Value - rig.Transform.Position);
        float offCentre = Vectors.Angle(rig.Transform.Forward, toAim);
        Assert.True(offCentre < 15f, $"the runner drifted {offCentre} degrees off centre");
        // Shows that the aim was kept by turning and not by the body arriving early. The framed
        // spot moved from (0, 5, -5) to (-5, 5, 0), about 7.1 units, and after 0.2 s of 0.3 s
        // damping roughly half of that is left.
        Assert.True(Vector3.Distance(rig.Transform.Position, rig.FramedPosition) > 1f, "the body should still be on its way round");
    }

    [Fact]
    public void Re_targeting_holds_the_camera_on_that_frame_then_damps_to_the_new_framing_without_a_jump()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var a = new SceneObject(engine, "A");
        var b = new SceneObject(engine, "B");
        b.Transform.Position = new Vector3(40, 0, 20);
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        VirtualCameraRig rig = MakeRig(engine, damping: 0.3f);
        rig.Follow = a.Transform;
        rig.LookAt = a.Transform;
        // Lets the rig settle on A, so the pose remembered below is a resting one.
        host.RunFrames(5);
        Vector3 before = rig.Transform.Position;
        Quaternion beforeRotation = rig.Transform.Rotation;

        rig.Follow = b.Transform;
        rig.LookAt = b.Transform;
        host.RunFrame();
        AssertNear(before, rig.Transform.Position, 1e-5f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(beforeRotation, rig.Transform.Rotation)) > 0.99999f);

        float gap = Vector3.Distance(rig.Transform.Position, rig.FramedPosition);
        // The share of the gap that damping may close in one 1/60 s frame: 1 - e^(-1/18), about
        // 5.4%.
        float step = 1f - MathF.Exp(-(1f / 60f) / 0.3f);
        Vector3 previous = rig.Transform.Position;
        for (int i = 0; i < 240; i++)
        {
            host.RunFrame();
            // The allowed step shrinks with the gap measured after the previous frame, so a sudden
            // move fails at any point of the approach, not just at its start.
            Assert.True(Vector3.Distance(previous, rig.Transform.Position) <= gap * step + 1e-4f, "the camera jumped");
            float now = Vector3.Distance(rig.Transform.Position, rig.FramedPosition);
            // The gap must never grow, which rules out overshooting or swinging away from the new
            // framing.
            Assert.True(now <= gap + 1e-4f);
            gap = now;
            previous = rig.Transform.Position;
        }
        // No offset is set in this test, so this also fixes the default: (0, 6, -10) in B's frame,
        // which at yaw 90 is (-10, 6, 0) in the world.
        AssertNear(b.Transform.Position + new Vector3(-10, 6, 0), rig.Transform.Position, 1e-2f);
    }

    [Fact]
    public void Re_targeting_with_the_offset_of_where_the_camera_is_does_not_move_it()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var player = new SceneObject(engine, "Player");
        player.Transform.Position = new Vector3(3, 0, 12);
        player.Transform.EulerAngles = new Vector3(0, 30, 0);
        VirtualCameraRig rig = MakeRig(engine, damping: 0.3f);
        rig.Transform.Position = new Vector3(-8, 9, -4);
        host.RunFrame();

        // Follow has to be set first, because ToFollowFrame converts into the frame of the current
        // target.
        rig.Follow = player.Transform;
        rig.FollowOffset = rig.ToFollowFrame(rig.Transform.Position);
        // Several frames are run so that even a small gap between framing and position would show
        // as a damped drift.
        host.RunFrames(30);

        AssertNear(new Vector3(-8, 9, -4), rig.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Without_targets_or_with_destroyed_ones_the_camera_keeps_its_pose()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var player = new SceneObject(engine, "Player");
        // Without damping a wrong framing would be reached at once and could not hide behind a
        // slow approach.
        VirtualCameraRig rig = MakeRig(engine, damping: 0f);
        rig.Transform.Position = new Vector3(1, 2, 3);
        rig.Transform.EulerAngles = new Vector3(10, 20, 0);
        host.RunFrame();
        AssertNear(new Vector3(1, 2, 3), rig.Transform.Position);

        rig.Follow = player.Transform;
        rig.LookAt = player.Transform;
        host.RunFrames(2);
        Vector3 framed = rig.Transform.Position;
        // The rig still holds references to the destroyed player's transform. It must keep the
        // last framed pose and go on writing it to the render camera.
        player.Destroy();
        host.RunFrames(2);

        AssertNear(framed, rig.Transform.Position);
        AssertNear(framed, engine.Services.Get<RenderCamera>().Pose.Position);
    }

    /// <summary>
    /// A runner dropping past a slab's edge: the slab (layer 10) lies between the runner and the
    /// framed spot behind it when the case says so; the floor holds the camera at height 6.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 5f, -5f, 0f)] // nothing in the way, no floor: at the offset
    [InlineData(true, false, 0f, 6f, -5f, 0f)] // floor: no lower than 6
    [InlineData(false, true, 0f, 0.493f, -1.244f, 0f)] // slab from z -1.5 back: 0.4 short of it on the way out, facing the runner
    [InlineData(true, true, 0f, 0.774f, -1.267f, 0f)] // both: the floored spot is behind the slab too
    [InlineData(false, true, 0f, 0.493f, -1.244f, 2f)] // in at the same spot, looking at 2 over the runner's feet instead
    [InlineData(false, false, 0f, 5f, -5f, 2f)] // not come in: the aim offset holds
    public void The_camera_follows_no_lower_than_its_floor_and_comes_in_front_of_what_blocks_its_target(bool floor, bool blocked, float ex, float ey, float ez, float comeInAim)
    {
        var engine = new Engine();
        PhysicsWorld.Install(engine);
        var runner = new SceneObject(engine, "Runner");
        // With the follow offset (0, 7, -5) set below, the framed spot is (0, 5, -5). The point
        // the camera comes in towards is (0, -1, 0), one unit over the runner's feet.
        runner.Transform.Position = new Vector3(0, -2, 0);
        var slab = new SceneObject(engine, "Slab") { Layer = 10 };
        // The slab reaches from z -1.5 to -11.5 and up to y 5. The line from (0, -1, 0) to (0, 5,
        // -5) is 7.81 long and meets it after 2.34; 0.4 less is 1.94, which gives the expected (0,
        // 0.493, -1.244).
        slab.Transform.Position = new Vector3(0, 0, -6.5f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
        VirtualCameraRig rig = MakeRig(engine, damping: 0f);
        rig.Follow = runner.Transform;
        rig.LookAt = runner.Transform;
        rig.FollowOffset = new Vector3(0, 7, -5);
        rig.AimOffset = new Vector3(0, 2, 2);
        if (floor) rig.MinHeight = 6f;
        // The mask has one bit per layer, so bit 10 selects the slab. The slab is present in the
        // unblocked cases too and must be ignored there.
        if (blocked) rig.ObstructionMask = 1 << 10;
        // Left at its default when the case passes 0, which tests the built-in aim height of one
        // unit over the feet.
        if (comeInAim > 0f) rig.ComeInAimHeight = comeInAim;

        engine.RunFrame(1f / 60f);

        AssertNear(new Vector3(ex, ey, ez), rig.Transform.Position, 0.05f);
        // Having come in, the camera looks at a height over the runner's feet at y -2: -1 by
        // default, or 0 for a height of 2. Otherwise the aim offset (0, 2, 2) from the runner
        // gives (0, 0, 2).
        Vector3 looksAt = blocked ? new Vector3(0, comeInAim > 0f ? -2f + comeInAim : -1f, 0) : new Vector3(0, 0, 2);
        AssertNear(Vector3.Normalize(looksAt - rig.Transform.Position), rig.Transform.Forward, 0.01f);
    }

    /// <summary>
    /// The same drop, where coming in short of what blocks the view would put the camera in the
    /// runner's body: the slab beside it, or a road right over it (the runner fell under it).
    /// </summary>
    [Theory]
    [InlineData(false)] // rises over the slab's edge
    [InlineData(true)] // rising is blocked too: comes in level with the runner, under the road
    public void Coming_in_the_camera_keeps_its_minimum_distance_and_goes_round_what_is_in_the_way(bool roofed)
    {
        var engine = new Engine();
        PhysicsWorld.Install(engine);
        var runner = new SceneObject(engine, "Runner");
        runner.Transform.Position = new Vector3(0, -2, 0);
        var slab = new SceneObject(engine, "Slab") { Layer = 10 };
        // As a roof the slab spans y 1 to 2 and z -7 to 3, so it covers the runner on both sides
        // and leaves the space below free.
        slab.Transform.Position = roofed ? new Vector3(0, 1.5f, -2f) : new Vector3(0, 0, -6.5f);
        slab.AddComponent<BoxCollider>().Size = roofed ? new Vector3(10, 1, 10) : new Vector3(10, 10, 10);
        VirtualCameraRig rig = MakeRig(engine, damping: 0f);
        rig.Follow = runner.Transform;
        rig.LookAt = runner.Transform;
        rig.FollowOffset = new Vector3(0, 7, -5);
        rig.ObstructionMask = 1 << 10;
        // Stopping 0.4 short of the slab would leave about 1.9 units beside it and 2.2 under the
        // roof. Both are below 3, so the rig has to find another direction.
        rig.MinDistance = 3f;

        engine.RunFrame(1f / 60f);

        // One unit over the runner's feet, the point from which distance and line of sight are
        // measured.
        var eye = new Vector3(0, -1, 0);
        Vector3 camera = rig.Transform.Position;
        Assert.Equal(3f, Vector3.Distance(eye, camera), 0.01f);
        // Casts over the whole distance from the runner to the camera, so the new spot must have a
        // clear view as well as the right distance.
        Assert.False(engine.Services.Get<PhysicsWorld>().Raycast(eye, camera - eye, 3f, 1 << 10, out _), $"the view from {camera} is blocked");
        // Under the roof the camera must stay level with the eye. In the open it must end at least
        // half a unit above 0.493, the height it reaches in the previous test when coming in along
        // the direct line.
        if (roofed) Assert.Equal(eye.Y, camera.Y, 0.01f);
        else Assert.True(camera.Y > 0.493f + 0.5f, $"the camera at {camera} did not rise");
        AssertNear(Vector3.Normalize(eye - camera), rig.Transform.Forward, 0.01f);
    }

    [Fact]
    public void A_host_registered_render_camera_is_the_one_written()
    {
        var engine = new Engine();
        var camera = new RenderCamera();
        // Registered before the rig exists, so the rig must pick up this instance. The first test
        // registers none and still finds a camera among the services.
        engine.Services.Add(camera);
        VirtualCameraRig rig = MakeRig(engine, damping: 0f);
        rig.Transform.Position = new Vector3(0, 7, 0);

        engine.RunFrame(1f / 60f);

        Assert.Same(camera, rig.Camera);
        AssertNear(new Vector3(0, 7, 0), camera.Pose.Position);
    }

    [Fact]
    public void Scene_settings_resolve_the_target_names_once_the_tree_is_built()
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        VirtualCameraRig.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        using JsonDocument doc = JsonDocument.Parse("""
            { "follow": "Home", "lookAt": "Home", "followOffset": [0, 5, -5], "aimOffset": [0, 2, 2], "damping": 0.5, "fieldOfView": 60 }
            """);
        var cameraObject = new SceneObject(engine, "VirtualCamera");
        context.Roots.Add(cameraObject);
        // The rig is created before Home exists, so the names in the JSON cannot be resolved yet.
        // Both objects are added to the context's roots, and RunAfterBuild then looks the names
        // up.
        var rig = (VirtualCameraRig)cameraObject.AddComponent(registry.Create("VirtualCameraRig", doc.RootElement, context));
        var home = new SceneObject(engine, "Home");
        context.Roots.Add(home);

        context.RunAfterBuild();

        Assert.Same(home.Transform, rig.Follow);
        Assert.Same(home.Transform, rig.LookAt);
        Assert.Equal(new Vector3(0, 5, -5), rig.FollowOffset);
        Assert.Equal(new Vector3(0, 2, 2), rig.AimOffset);
        Assert.Equal(0.5f, rig.Damping);
        Assert.Equal(60f, rig.FieldOfView);
    }

    [Theory]
    [InlineData("""{ "follow": "Nobody" }""", "no object 'Nobody' for 'follow'")]
    [InlineData("""{ "damping": -1 }""", "'damping' must be zero or more seconds")]
    [InlineData("""{ "fieldOfView": 200 }""", "'fieldOfView' must be between 0 and 180 degrees")]
    [InlineData("""{ "followOffset": [0, 5] }""", "'followOffset' must be an array of 3 numbers")]
    public void Bad_camera_settings_name_the_file_and_the_fault(string json, string fault)
    {
        var engine = new Engine();
        var registry = new ComponentRegistry();
        VirtualCameraRig.Register(registry);
        var context = new ContentContext(engine, "Scenes/Level_1.scene");
        using JsonDocument doc = JsonDocument.Parse(json);

        // Creation and RunAfterBuild are both inside the check, because a missing target name can
        // only be known once the tree is built.
        var ex = Assert.Throws<ContentException>(() =>
        {
            new SceneObject(engine, "VirtualCamera").AddComponent(registry.Create("VirtualCameraRig", doc.RootElement, context));
            context.RunAfterBuild();
        });
        Assert.StartsWith("Scenes/Level_1.scene: component 'VirtualCameraRig': ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    /// <summary>
    /// Puts the rig on a root object of its own and sets only the damping, so whatever a test does
    /// not set keeps the rig's default.
    /// </summary>
    private static VirtualCameraRig MakeRig(Engine engine, float damping)
    {
        var rig = new SceneObject(engine, "VirtualCamera").AddComponent<VirtualCameraRig>();
        rig.Damping = damping;
        return rig;
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each axis on its own, and
    /// reports both vectors on failure. Directions are compared the same way, as unit vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
