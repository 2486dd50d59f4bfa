/*
 * Plays whole games frame by frame until the runner falls, and checks the camera, the splash and
 * the runner's mark around that moment. The runner is steered off by touch or left to the
 * autopilot, and each loop runs frames while the status is Playing, with a limit on the game clock
 * so that a runner who stays up fails the test instead of hanging it. Autopilot cases run on a
 * temporary copy of the content, which is removed afterwards. OnScreen turns the mark's world
 * position into pixels for comparison with the labels.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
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
        g.SteerOffTheRoad();
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        Vector3 before = camera.Pose.Position;
        while (g.Status == GameStatus.Playing)
        {
            // Taken before the frame is run, so when the loop ends this is the view one frame
            // older than the fall.
            before = camera.Pose.Position;
            g.Host.RunFrame();
            Assert.True(g.Engine.Clock.Time < 60, "the runner never fell");
        }
        g.ReleaseSteer();
        double fell = g.Engine.Clock.Time;
        Vector3 atFall = camera.Pose.Position;
        Quaternion facing = camera.Pose.Rotation;
        // Less than half a unit in one frame counts as ordinary following; more would be a visible
        // cut.
        Assert.True(Vector3.Distance(before, atFall) < 0.5f, $"the camera jumped {Vector3.Distance(before, atFall):0.00} on the fall's frame");

        // The pattern also fails to match while the form or its CanvasGroup is missing, so the
        // loop runs until the form exists and has begun to show. The five second limit ends it
        // otherwise, and the range check below then reports the failure.
        while (g.Form<FailForm>(UIFormId.FailForm)?.SceneObject.GetComponent<CanvasGroup>() is not { Alpha: > 0f } && g.Engine.Clock.Time < fell + 5)
        {
            // Compared without tolerance: the view must stand still, not merely drift slowly,
            // until the form appears.
            Assert.Equal(atFall, camera.Pose.Position);
            Assert.Equal(facing, camera.Pose.Rotation);
            g.Host.RunFrame();
        }
        Assert.InRange(g.Engine.Clock.Time - fell, 0.5, 1.0);
        // Still splashing, in the middle of the held view.
        RaceEffects effects = g.Engine.Scenes.Find(GameLauncher.FrameworkObjectName)!.GetComponent<RaceEffects>()!;
        Assert.True(effects.Spray!.AliveCount > 0 && effects.Ring!.ActiveSelf);
        Vector3 toRing = Vector3.Normalize(effects.Ring.Transform.Position - camera.Pose.Position);
        // Both vectors have length one, so their dot product is the cosine of the angle between
        // them. With a field of view of 60 degrees the ring must lie within 24 degrees of the view
        // axis, inside the 30 degrees at which the top and bottom edges stand.
        Assert.True(Vector3.Dot(toRing, camera.Pose.Forward) > MathF.Cos(camera.Pose.FieldOfView * 0.4f * MathF.PI / 180f), "the ring is out of the view");
    }

    // (seed, level, steered off or the pilot's own fall, reduce motion). Seed 7's pilot goes in
    // beside and then under the road it left, where the camera used to come into its body.
    public static TheoryData<int, int?, bool, bool> Falls => new()
    {
        { 7, null, false, false },
        { 7, null, false, true },
        { 3, 1, true, false },
        { 3, 1, true, true },
        { 7, 79, true, false },
        { 11, 100, true, true },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Falling_the_camera_never_comes_nearer_the_runner_than_its_safe_distance(int seed, int? level, bool steered, bool reduceMotion)
    {
        // The pilot's races are those of the shipped game only in package mode.
        string? content = steered ? null : LaunchedGame.CopyContent();
        // The game is declared inside the try block, so it is disposed before the finally block
        // deletes the content folder it runs on, also when an assertion throws.
        try
        {
            // The manifest has to be in the copy before the game is launched on it.
            if (content is not null) ManifestWriter.Write(content);
            using var g = new LaunchedGame(seed: seed, level: level, autoplay: !steered, contentRoot: content);
            ComfortSettings.ReduceMotion = reduceMotion;
            if (steered) g.StartRace();
            else g.RunUntil("the race starts", () => g.Status == GameStatus.Playing, 30);
            TouchInput touch = GameEntry.Touch!;
            var at = new Vector2(270, 800);
            if (steered)
            {
                // The finger goes down, one frame lets the game see the press, and only then does
                // it move from x 270 to 630, which makes a drag. It stays down through the fall,
                // so the steering is held until the loop is over.
                touch.FingerDown(Finger.MouseIndex, at);
                g.Host.RunFrame();
                touch.FingerMove(Finger.MouseIndex, at + new Vector2(360, 0));
            }
            RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
            MyPlayerEntity me = g.Stage.MyPlayerEntity!;
            // The splash's shake may nudge the view, never by more than its amplitude.
            float slack = reduceMotion ? 0.01f : RaceEffects.ShakeAmplitude * 2f;
            // Starts at the largest float so that the first airborne frame replaces it.
            float nearest = float.MaxValue;
            while (g.Status == GameStatus.Playing)
            {
                g.Host.RunFrame();
                Assert.True(g.Engine.Clock.Time < 90, "the runner never fell");
                // Checked after the frame has run, so state, runner and camera belong to the same
                // moment. Frames on the ground are left out, as the limit tested is the one for an
                // airborne runner.
                if (me.fsm?.CurrentState is not MyPlayerAirborneState) continue;
                // Measured from one unit above the runner's position, not from the position
                // itself.
                nearest = MathF.Min(nearest, Vector3.Distance(me.CachedTransform.Position + Vector3.UnitY, camera.Pose.Position));
            }
            if (steered) touch.FingerUp(Finger.MouseIndex, at);
            Assert.Equal(GameStatus.Fail, g.Status);
            // The slack is subtracted because the shake may bring the view that much closer than
            // the camera's own rule allows.
            Assert.True(nearest >= StageCamera.AirborneCameraNearest - slack, $"the camera came {nearest:0.00} from the runner");
        }
        finally
        {
            if (content is not null) Directory.Delete(content, true);
        }
    }

    // (seed, level, steered off or the pilot's own fall, window). Seed 7's pilot falls beside the
    // road it left, where the camera comes in close and the runner's head nears the top.
    public static TheoryData<int, int?, bool, int, int> MarkFalls => new()
    {
        { 7, null, false, 540, 960 },
        { 1, null, false, 1280, 500 },
        { 3, 1, true, 540, 960 },
        { 7, 79, true, 1024, 600 },
    };

    [Theory]
    [MemberData(nameof(MarkFalls))]
    public void Falling_the_players_mark_stays_in_view_clear_of_the_place_and_its_tip(int seed, int? level, bool steered, int width, int height)
    {
        // The pilot's races are those of the shipped game only in package mode.
        string? content = steered ? null : LaunchedGame.CopyContent();
        try
        {
            if (content is not null) ManifestWriter.Write(content);
            using var g = new LaunchedGame(seed: seed, level: level, autoplay: !steered, contentRoot: content);
            // The same width and height go to OnScreen below; the two must agree or mark and
            // labels would be compared in different pixel spaces.
            g.Ui.SetScreenSize(width, height);
            if (steered) g.StartRace();
            else g.RunUntil("the race starts", () => g.Status == GameStatus.Playing, 30);
            if (steered) g.SteerOffTheRoad();
            RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
            MyPlayerEntity me = g.Stage.MyPlayerEntity!;
            Transform mark = me.CachedTransform.Find(PlayerEntity.MarkChildName)!;
            PlayForm play = g.Form<PlayForm>(UIFormId.PlayForm)!;
            int frames = 0;
            // Faults are gathered instead of asserted at once, so a failure shows up to eight of
            // them with their times.
            var faults = new List<string>();
            while (g.Status == GameStatus.Playing)
            {
                g.Host.RunFrame();
                Assert.True(g.Engine.Clock.Time < 90, "the runner never fell");
                // Narrower than the airborne check of the camera test: only frames in this one
                // state count.
                if (me.fsm?.CurrentState is not MyPlayerStateFlyWithoutWings) continue;
                frames++;
                g.Ui.BuildDrawList();
                UiRect at = OnScreen(camera.Pose, mark.Position, 0.22f, width, height);
                if (at.Y < 0f || at.X < 0f || at.Max.X > width || at.Max.Y > height) faults.Add($"{g.Engine.Clock.Time:0.00} s: the mark at {at} leaves the window");
                foreach (string label in new[] { "TextRanking", "TextTip", "TextLevel", "ProgressBar" })
                {
                    UiRect r = play.Transform.FindDeep(label)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                    // Two rectangles overlap when each begins before the other ends, on both axes.
                    // Touching edges pass: a mark from 100 to 140 beside a label starting at 140
                    // gives 140 < 140, which is false.
                    if (at.X < r.Max.X && r.X < at.Max.X && at.Y < r.Max.Y && r.Y < at.Max.Y) faults.Add($"{g.Engine.Clock.Time:0.00} s: the mark at {at} is under {label} at {r}");
                }
            }
            if (steered) g.ReleaseSteer();
            Assert.Equal(GameStatus.Fail, g.Status);
            // An empty fault list proves something only if enough frames of the fall were looked
            // at.
            Assert.True(frames > 10, $"only {frames} frames of the fall were seen");
            Assert.True(faults.Count == 0, string.Join("\n", faults.Take(8)));
        }
        finally
        {
            if (content is not null) Directory.Delete(content, true);
        }
    }

    // The pixel square a point's mark of half-size <paramref name="half"/> covers in a window of that size.
    private static UiRect OnScreen(CameraPose pose, Vector3 point, float half, int width, int height)
    {
        // The inverse rotation brings the point into camera space, where Z is the depth ahead and
        // Y points up.
        Vector3 local = Vector3.Transform(point - pose.Position, Quaternion.Inverse(pose.Rotation));
        // Pixels per world unit at the point's depth. In a window 960 high with a 60 degree view,
        // 480 / 0.577 is about 831, so at depth 10 a unit takes 83 pixels and a half-size of 0.22
        // gives a square about 37 wide. A point at or behind the camera is held at depth 0.001,
        // whose huge square is reported as leaving the window.
        float pixels = height * 0.5f / MathF.Tan(pose.FieldOfView * 0.5f * MathF.PI / 180f) / MathF.Max(local.Z, 1e-3f);
        // Y is subtracted because window rows count downwards.
        float x = width * 0.5f + local.X * pixels, y = height * 0.5f - local.Y * pixels;
        return new UiRect(x - half * pixels, y - half * pixels, 2f * half * pixels, 2f * half * pixels);
    }
}
