using System.Numerics;
using SkyDash.Platform.Rendering;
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
        StageGame? Current() => global::SkyDash.Game.GetInstance().CurrentGame as StageGame;
        StageGame? last = null;
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            g.RunUntil($"attempt {attempt} is home", () => Current() is { } now && now != last && now.Status == GameStatus.CameraMoveEndAtStart, 120);
            StageGame stage = g.Stage;
            last = stage;
            Vector3 eye = camera.Pose.Position;
            float mine = Vector3.Distance(eye, g.Stage.MyPlayerEntity!.CachedTransform.Position);
            foreach (AIPlayerEntity ai in g.Stage.AIPlayerEntitys)
            {
                float theirs = Vector3.Distance(eye, ai.CachedTransform.Position);
                float drawn = ai.SceneObject.GetComponent<CameraFade>()!.Opacity;
                Assert.True(theirs >= mine || drawn == 0f, $"attempt {attempt}: {ai.data!.NickName} {theirs:0.0} from the camera (the player {mine:0.0}) is drawn at {drawn:0.00}");
            }

            g.RunUntil($"attempt {attempt} runs", () => g.Status == GameStatus.Playing, 10);
            Assert.All(g.Stage.AIPlayerEntitys, ai => Assert.False(ai.SceneObject.GetComponent<CameraFade>()!.Held));
        }
    }
}
