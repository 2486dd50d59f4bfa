using System.Numerics;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Core;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Rendering;

public sealed class CameraFadeTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A camera at the origin framing a racer 10 units down +z; a rival put where the case says. The
    /// rival's near view is off unless asked for, so the sight-line cases stand on their own.
    /// </summary>
    private sealed class Scene
    {
        public readonly Engine Engine = new();
        public readonly CameraFade Subject;
        public readonly CameraFade Rival;
        public readonly VirtualCameraRig Rig;

        public Scene(Vector3 rival, bool subjectFades = true, bool nearView = false)
        {
            var player = new SceneObject(Engine, "Player");
            player.Transform.Position = new Vector3(0, 0, 10);
            Subject = player.AddComponent<CameraFade>();
            if (!subjectFades) Subject.Enabled = false;
            var other = new SceneObject(Engine, "Rival");
            other.Transform.Position = rival;
            Rival = other.AddComponent<CameraFade>();
            if (!nearView) Rival.NearShare = 0f;
            Rig = new SceneObject(Engine, "VirtualCamera").AddComponent<VirtualCameraRig>();
            Rig.Damping = 0f;
            Rig.Follow = player.Transform;
            Rig.LookAt = player.Transform;
            // Eye level with the racers' centres, 10 units behind the player.
            Rig.FollowOffset = new Vector3(0, 1, -10);
            Rig.AimOffset = new Vector3(0, 1, 0);
        }

        public void Run(float seconds)
        {
            // Runs at least one frame for any positive time, and Run(Frame) runs exactly one.
            // Longer times may take an extra frame because the float sum rounds.
            for (float t = 0; t < seconds; t += Frame) Engine.RunFrame(Frame);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)] // on the sight line, half way
    [InlineData(0.6f, 0f, 3f, true)] // off the line by less than its radius
    [InlineData(0f, 0f, 9.5f, false)] // pressed against the player: it cannot cover it
    [InlineData(1.5f, 0f, 5f, false)] // beside the line
    [InlineData(0f, 0f, 14f, false)] // behind the player
    [InlineData(0f, 0f, -3f, false)] // behind the camera
    [InlineData(0f, 3f, 5f, false)] // above the line
    public void A_racer_fades_only_while_it_stands_between_the_camera_and_the_one_it_frames(float x, float y, float z, bool fades)
    {
        var scene = new Scene(new Vector3(x, y, z));

        scene.Run(1f);

        Assert.Equal(fades, scene.Rival.InTheWay);
        // The faded value is reached by easing and compared to three decimals.
        Assert.Equal(fades ? scene.Rival.MinAlpha : 1f, scene.Rival.Opacity, 3);
        Assert.Equal(1f, scene.Subject.Opacity);
    }

    [Fact]
    public void Frames_nobody_draws_fade_nobody()
    {
        var scene = new Scene(new Vector3(0f, 0f, 5f));
        scene.Engine.FramesAreDrawn = false;

        scene.Run(1f);

        Assert.False(scene.Rival.InTheWay);
        Assert.Equal(1f, scene.Rival.Opacity);
    }

    [Theory]
    [InlineData(0f, 0f, 3f, 0f)] // on the sight line and near the eye: not drawn at all
    [InlineData(2f, 1.5f, 3f, 0f)] // off the line, but in sight and near enough to fill the view
    [InlineData(0f, 0f, 8f, 0.3f)] // in the way but far enough: only faded
    [InlineData(8f, 0f, 3f, 1f)] // near, out of sight to the side
    [InlineData(0f, 0f, -2.5f, 1f)] // near, behind the eye
    [InlineData(3f, 0f, 9f, 1f)] // in sight, beside the player
    public void A_racer_in_sight_near_the_eye_is_not_drawn(float x, float y, float z, float opacity)
    {
        var scene = new Scene(new Vector3(x, y, z), nearView: true);

        scene.Run(1f);

        Assert.Equal(opacity == 0f, scene.Rival.InNearView);
        Assert.Equal(opacity, scene.Rival.Opacity, 3);
    }

    [Fact]
    public void A_racer_brought_in_faded_clears_at_once_and_comes_in_over_the_given_time()
    {
        var scene = new Scene(new Vector3(4, 0, 8), nearView: true);
        scene.Run(1f);
        Assert.Equal(1f, scene.Rival.Opacity);

        scene.Rival.FadeIn(0.6f);
        Assert.Equal(0f, scene.Rival.Opacity);
        scene.Run(0.3f);
        Assert.InRange(scene.Rival.Opacity, 0.4f, 0.6f);
        scene.Run(0.4f);
        Assert.Equal(1f, scene.Rival.Opacity);

        // Come in while in the way: it stops at the faded look and later fades back at the usual pace.
        scene.Rival.Transform.Position = new Vector3(0, 0, 8);
        scene.Rival.FadeIn(0.6f);
        scene.Run(1f);
        Assert.Equal(scene.Rival.MinAlpha, scene.Rival.Opacity, 3);
        scene.Rival.Transform.Position = new Vector3(4, 0, 8);
        scene.Run(scene.Rival.FadeSeconds * 0.5f);
        Assert.InRange(scene.Rival.Opacity, scene.Rival.MinAlpha + 0.05f, 0.95f);
    }

    [Fact]
    public void The_fade_eases_out_over_its_time_and_back_in_when_the_way_is_clear()
    {
        var scene = new Scene(new Vector3(0, 0, 5));

        scene.Run(scene.Rival.FadeSeconds * 0.5f);
        // Half the fade time must leave the opacity strictly between its ends; the 0.05 margins
        // rule out both a jump and a fade that hasn't begun.
        Assert.InRange(scene.Rival.Opacity, scene.Rival.MinAlpha + 0.05f, 0.95f);
        scene.Run(scene.Rival.FadeSeconds);
        Assert.Equal(scene.Rival.MinAlpha, scene.Rival.Opacity, 3);

        // Four units to the side clears the sight line while keeping the same depth.
        scene.Rival.Transform.Position = new Vector3(4, 0, 5);
        scene.Run(scene.Rival.FadeSeconds * 0.5f);
        Assert.InRange(scene.Rival.Opacity, scene.Rival.MinAlpha + 0.05f, 0.95f);
        scene.Run(scene.Rival.FadeSeconds);
        Assert.Equal(1f, scene.Rival.Opacity);
    }

    [Fact]
    public void A_view_framed_on_a_spot_that_does_not_fade_fades_nobody()
    {
        var scene = new Scene(new Vector3(0, 0, 5), subjectFades: false);

        // A full second would be ample for a fade, so an opacity of 1 afterwards means that none
        // began.
        scene.Run(1f);

        Assert.False(scene.Rival.InTheWay);
        Assert.Equal(1f, scene.Rival.Opacity);
    }

    [Fact]
    public void A_faded_racer_hidden_and_shown_again_comes_back_opaque()
    {
        var scene = new Scene(new Vector3(0, 0, 5));
        scene.Run(1f);
        Assert.Equal(scene.Rival.MinAlpha, scene.Rival.Opacity, 3);

        // No frame runs between hiding, moving and showing, so the reset has to come from the
        // activation change itself and not from a later update easing the racer back.
        scene.Rival.SceneObject.SetActive(false);
        scene.Rival.Transform.Position = new Vector3(5, 0, 5);
        scene.Rival.SceneObject.SetActive(true);

        Assert.Equal(1f, scene.Rival.Opacity);
        Assert.False(scene.Rival.InTheWay);
    }

    [Fact]
    public void The_rig_names_its_look_at_target_as_the_cameras_subject()
    {
        var scene = new Scene(new Vector3(5, 0, 5));
        scene.Run(Frame);
        Assert.Same(scene.Subject.Transform, scene.Rig.Camera.Subject);

        // The target is swapped after a frame has already run, which shows that the rig passes on
        // the subject again and not just once.
        scene.Rig.LookAt = scene.Rival.Transform;
        scene.Run(Frame);
        Assert.Same(scene.Rival.Transform, scene.Rig.Camera.Subject);
    }
}
