using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>A runner steered off the road into the sea, watched frame by frame around the fall.</summary>
[Collection(GameCollection.Name)]
public sealed class FallMomentTests
{
    [Fact]
    public void The_splash_is_seen_from_where_the_camera_was_before_the_fail_form_comes_in()
    {
        using var g = new LaunchedGame(seed: 3, level: 1);
        g.StartRace();
        TouchInput touch = GameEntry.Touch!;
        var at = new Vector2(270, 800);
        touch.FingerDown(Finger.MouseIndex, at);
        g.Host.RunFrame();
        touch.FingerMove(Finger.MouseIndex, at + new Vector2(360, 0));
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        Vector3 before = camera.Pose.Position;
        while (g.Status == GameStatus.Playing)
        {
            before = camera.Pose.Position;
            g.Host.RunFrame();
            Assert.True(g.Engine.Clock.Time < 60, "the runner never fell");
        }
        touch.FingerUp(Finger.MouseIndex, at);
        double fell = g.Engine.Clock.Time;
        Vector3 atFall = camera.Pose.Position;
        Quaternion facing = camera.Pose.Rotation;
        Assert.True(Vector3.Distance(before, atFall) < 0.5f, $"the camera jumped {Vector3.Distance(before, atFall):0.00} on the fall's frame");

        while (g.Form<FailForm>(UIFormId.FailForm)?.SceneObject.GetComponent<CanvasGroup>() is not { Alpha: > 0f } && g.Engine.Clock.Time < fell + 5)
        {
            Assert.Equal(atFall, camera.Pose.Position);
            Assert.Equal(facing, camera.Pose.Rotation);
            g.Host.RunFrame();
        }
        Assert.InRange(g.Engine.Clock.Time - fell, 0.5, 1.0);
        // Still splashing, in the middle of the held view.
        RaceEffects effects = g.Engine.Scenes.Find(GameLauncher.FrameworkObjectName)!.GetComponent<RaceEffects>()!;
        Assert.True(effects.Spray!.AliveCount > 0 && effects.Ring!.ActiveSelf);
        Vector3 toRing = Vector3.Normalize(effects.Ring.Transform.Position - camera.Pose.Position);
        Assert.True(Vector3.Dot(toRing, camera.Pose.Forward) > MathF.Cos(camera.Pose.FieldOfView * 0.4f * MathF.PI / 180f), "the ring is out of the view");
    }
}
