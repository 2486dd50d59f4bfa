/*
 * Checks three separate pieces of game behaviour: the lifetime of the single Game object, an
 * effect entity shown with bad data, and the follow camera's easing. The camera and the Game
 * object need only a bare engine, while the effect needs a stage brought to the start line.
 */
using System.Numerics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.Harness;
using SkyDash.Tests.TestSupport;
using Controller = SkyDash.Game;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class GameControllerTests
{
    [Fact]
    public void GetInstance_makes_one_Game_object_and_passes_nothing_on_before_a_mode_exists()
    {
        using var h = new GameHarness();
        Controller game = Controller.GetInstance();
        Assert.Same(game, Controller.GetInstance());
        Assert.Single(h.Engine.Scenes.Persistent.Roots, r => r.Name == "Game");
        Assert.Null(game.CurrentGame);
        game.UpdateGame(0.1f, 0.1f);
        game.StartGame();
        game.CompleteGame();
        Assert.Null(game.CurrentGame);

        // Once its scene object is destroyed, the cached instance must not be handed out again.
        game.SceneObject.Destroy();
        Controller again = Controller.GetInstance();
        Assert.NotSame(game, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void An_effect_shown_without_a_record_logs_the_error_and_goes_away()
    {
        using var h = new RaceHarness();
        h.ToStartLine();
        h.Log.Clear();
        int id = GameEntry.Entity.GenerateSerialId();
        GameEntry.Entity.ShowEntity<Particle>(id, "Assets/GameMain/Entities/FX_WingsGet.prefab", "Loose", 0, "not a record");
        // The first frame logs the error; the entity is only gone after the second.
        h.Frame();
        Assert.True(h.Logged(LogLevel.Error, "Entity data is invalid."));
        h.Frame();
        Assert.False(GameEntry.Entity.HasEntity(id));
    }

    [Fact]
    public void The_follow_camera_eases_behind_its_target_by_a_per_frame_factor()
    {
        using var h = new GameHarness();
        var target = new SceneObject(h.Engine, "Target");
        target.Transform.Position = new Vector3(0f, 1f, 10f);
        var camera = new SceneObject(h.Engine, "Camera").AddComponent<CameraController>();
        camera.targetTransform = target.Transform;
        camera.followSpeed = -3f;
        Assert.Equal(0f, camera.followSpeed);
        // At 50 the camera covers the whole distance in one frame, which the first check relies
        // on.
        camera.followSpeed = 50f;
        Assert.Equal(new Vector3(0f, 5f, 5f), camera.cameraRelativePosition);

        h.Frame();
        Assert.Equal(new Vector3(0f, 5f, 5f), camera.Transform.Position);
        // The camera looks 6 units ahead of the target: z 10 + 6 = 16.
        Vector3 aim = Vector3.Normalize(new Vector3(0f, 1f, 16f) - camera.Transform.Position);
        Assert.True(Vector3.Distance(aim, camera.Transform.Forward) < 1e-3f);

        // Half the speed covers half the way: the goal moves to z 15, so the camera goes from 5 to
        // 10.
        camera.followSpeed = 25f;
        target.Transform.Position = new Vector3(0f, 1f, 20f);
        h.Frame();
        Assert.Equal(new Vector3(0f, 5f, 10f), camera.Transform.Position);
    }
}
