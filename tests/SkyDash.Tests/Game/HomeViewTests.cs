/*
 * Runs the real game headlessly up to the home screen and checks what its camera shows there. One
 * theory lets the autoplay pilot go through three attempts and checks the opponents' opacity at
 * home, then again once each race runs. The other two bring the game to CameraMoveEndAtStart, set
 * or change the window, and hand over to AssertRunnerInsideAndAbovePlay. That helper projects the
 * runner's mesh bounds into window pixels frame by frame and compares them with the window's edges
 * and the top of the PLAY button.
 */
using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>The home screen of the first attempt and of the ones after it, with the pack drawn at random spots.</summary>
[Collection(GameCollection.Name)]
public sealed class HomeViewTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void No_opponent_stands_between_the_home_camera_and_the_player_and_the_pack_is_back_for_the_race(int seed)
    {
        using var g = new LaunchedGame(seed: seed, level: null, autoplay: true);
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        // Gives null while no stage is current, so the wait below simply goes on between attempts.
        StageGame? Current() => global::SkyDash.Game.GetInstance().CurrentGame as StageGame;
        StageGame? last = null;
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            // The stage must differ from the last one checked, otherwise the second and third
            // rounds could be met by the attempt already seen.
            g.RunUntil($"attempt {attempt} is home", () => Current() is { } now && now != last && now.Status == GameStatus.CameraMoveEndAtStart, 120);
            StageGame stage = g.Stage;
            last = stage;
            Vector3 eye = camera.Pose.Position;
            float mine = Vector3.Distance(eye, g.Stage.MyPlayerEntity!.CachedTransform.Position);
            foreach (AIPlayerEntity ai in g.Stage.AIPlayerEntitys)
            {
                float theirs = Vector3.Distance(eye, ai.CachedTransform.Position);
                float drawn = ai.SceneObject.GetComponent<CameraFade>()!.Opacity;
                // Only an opponent nearer to the camera than the player has to be hidden, and then
                // at exactly 0. One at the same distance or farther passes at any opacity.
                Assert.True(theirs >= mine || drawn == 0f, $"attempt {attempt}: {ai.data!.NickName} {theirs:0.0} from the camera (the player {mine:0.0}) is drawn at {drawn:0.00}");
            }

            g.RunUntil($"attempt {attempt} runs", () => g.Status == GameStatus.Playing, 10);
            // Once the race is on, no fade may still be held, or a hidden opponent would stay
            // hidden while racing.
            Assert.All(g.Stage.AIPlayerEntitys, ai => Assert.False(ai.SceneObject.GetComponent<CameraFade>()!.Held));
        }
    }

    // Starts near, far, at either side of the road and in between (2 and 3 stood at the left edge, 11 and 12 under PLAY).
    public static TheoryData<int, int?> Starts => new()
    {
        { 1, null }, { 2, null }, { 3, null }, { 4, null }, { 5, null }, { 6, null }, { 7, null }, { 8, null },
        { 9, null }, { 10, null }, { 11, null }, { 12, null }, { 13, null }, { 14, null }, { 15, null }, { 16, null },
        { 11, 1 }, { 12, 6 }, { 2, 48 }, { 3, 79 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_players_runner_is_whole_inside_the_window_and_above_play_wherever_it_starts(int seed, int? level)
    {
        using var g = new LaunchedGame(seed: seed, level: level);
        // The default window.
        g.Ui.SetScreenSize(540, 960);
        HomeForm home = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        g.RunUntil("the home camera move ends", () => g.Status == GameStatus.CameraMoveEndAtStart);
        // From the moment PLAY can be pressed until the camera has settled.
        AssertRunnerInsideAndAbovePlay(g, home, 1.0, $"seed {seed}");
    }

    // The player resizes the window (or changes the interface size) while waiting at home.
    [Theory]
    [InlineData(540, 960, 1f, 1200, 700, 1f)]
    [InlineData(1200, 700, 1f, 540, 960, 1f)]
    [InlineData(540, 960, 1f, 1280, 500, 1f)]
    [InlineData(540, 960, 1f, 540, 960, 1.5f)]
    [InlineData(1200, 700, 1f, 1000, 1000, 1.25f)]
    public void The_home_view_reframes_at_once_when_the_window_changes(int width, int height, float size, int newWidth, int newHeight, float newSize)
    {
        using var g = new LaunchedGame(seed: 11);
        g.Ui.SetScreenSize(width, height);
        g.Ui.InterfaceScale = size;
        HomeForm home = g.WaitForForm<HomeForm>(UIFormId.HomeForm);
        g.RunUntil("the home camera move ends", () => g.Status == GameStatus.CameraMoveEndAtStart);
        // Checks the old framing first, so a failure after the change can be put down to the
        // change.
        AssertRunnerInsideAndAbovePlay(g, home, 0.2, $"{width}x{height} at {size:P0}");

        g.Ui.SetScreenSize(newWidth, newHeight);
        g.Ui.InterfaceScale = newSize;
        // The camera damps toward the new framing; nothing snaps.
        double settled = g.Engine.Clock.Time + 0.5;
        // Waits half a second of game time for the damping, with 5 as the limit of the wait.
        g.RunUntil("the new framing has settled", () => g.Engine.Clock.Time >= settled, 5);
        AssertRunnerInsideAndAbovePlay(g, home, 0.5, $"resized to {newWidth}x{newHeight} at {newSize:P0}");
    }

    // Every corner of the runner's meshes, as the current window draws them, on every frame for a while.
    private static void AssertRunnerInsideAndAbovePlay(LaunchedGame g, HomeForm home, double seconds, string what)
    {
        RenderCamera camera = g.Engine.Services.Get<RenderCamera>();
        var renderers = new List<MeshRenderer>();
        g.Stage.MyPlayerEntity!.SceneObject.GetComponentsInChildren(renderers);
        // With no renderers the loops below would check nothing and the test would pass.
        Assert.NotEmpty(renderers);
        float width = g.Ui.ScreenWidth, height = g.Ui.ScreenHeight;
        double until = g.Engine.Clock.Time + seconds;
        // Measured in game time, which stands still during a pause, so the game must be running
        // when this is called.
        while (g.Engine.Clock.Time < until)
        {
            g.Ui.BuildDrawList();
            // Read again on each frame, after the draw list is built, so the button's place
            // belongs to the window size now in force.
            UiRect play = home.Transform.FindDeep("BtnStart")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            CameraPose pose = camera.Pose;
            // The field of view is the vertical one: the height uses this tangent as it is, the
            // width uses it times width / height.
            float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * MathF.PI / 180f);
            Quaternion toView = Quaternion.Inverse(pose.Rotation);
            foreach (MeshRenderer r in renderers)
            {
                if (r.Mesh is not { } mesh) continue;
                Matrix4x4 world = r.SceneObject.Transform.LocalToWorld;
                // The three bits of corner choose Min or Max per axis: 5 is binary 101, so it
                // takes Max.X, Min.Y and Max.Z.
                for (int corner = 0; corner < 8; corner++)
                {
                    Bounds3 b = mesh.Bounds;
                    var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    // From mesh space to world space, then relative to the camera and turned into
                    // its axes, where Z points ahead.
                    Vector3 v = Vector3.Transform(Vector3.Transform(local, world) - pose.Position, toView);
                    // Has to come before the division by Z: a point behind the camera would be
                    // mirrored and could seem to lie inside the window.
                    Assert.True(v.Z > 0f, $"{what}: {r.SceneObject.Name} is behind the camera");
                    // At 540 x 960 with a tangent of 0.5 the right edge lies at X/Z = 0.28125. A
                    // corner at half of that lands on 270 + 135 = 405.
                    float x = width / 2f + v.X / v.Z / (tanHalf * width / height) * width / 2f;
                    // Subtracted, because window Y grows downwards while view Y grows upwards.
                    float y = height / 2f - v.Y / v.Z / tanHalf * height / 2f;
                    // The lower edge is left out here, since the next check sets a limit by the
                    // top of PLAY.
                    Assert.True(x >= 0f && x <= width && y >= 0f, $"{what}: {r.SceneObject.Name} reaches ({x:0}, {y:0}), out of the window");
                    Assert.True(y < play.Y, $"{what}: {r.SceneObject.Name} reaches down to {y:0}, under the top of PLAY at {play.Y:0}");
                }
            }
            g.Host.RunFrame();
        }
    }
}
