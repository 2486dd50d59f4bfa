/*
 * Builds a playable race without shipped content, so that AI tests can run frames by hand and
 * inspect the racers. The constructor starts an engine and framework, registers in-memory
 * templates, tables, config and a scene, then loads the game and steps frames until the opponents
 * and wings are there. After that a test usually calls StartRace, perhaps places racers with
 * PlaceOnRoad, and advances time with Frame, Frames or RunUntil. Game state is reached through
 * static entry points (GameEntry, SkyDash.Game), so a race must be disposed before another is
 * built.
 */
using System.Globalization;
using System.Text;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.StateMachines;
using SkyDash.Tests.Harness;

namespace SkyDash.Tests.AI;

/// <summary>
/// A race on a small level built for one test: the framework, minimal character and wing
/// templates, the tables and config the stage reads, and a level scene made from a
/// <see cref="TestLevel"/>. The stage loads it and shows the local player and the opponents.
/// </summary>
internal sealed class AiRace : IDisposable
{
    public const string PlayerRowHeader = "#\tPlayer\n#\tId\t\tRoadSpeed\n#\tint\n#\tc\n";

    private readonly MemoryAssetReader _assets = new();
    /// <summary>
    /// The Guid gives each race a data folder of its own, so saved data cannot leak from one test
    /// to another. Dispose deletes it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skydash-ai-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// aiCount feeds the tables, the AICount config and the scene markers alike, and the three have
    /// to agree. flyPercent is called with the 1-based opponent number and defaults to 0 for every
    /// opponent.
    /// </summary>
    public AiRace(TestLevel level, int aiCount = 3, int seed = 7, Func<int, float>? flyPercent = null)
    {
        Engine = new Engine(seed);
        Engine.Log.AddSink(Log);
        GameFramework framework = GameFramework.Build(Engine, new FrameworkSetup { DataDir = _dataDir, Assets = _assets, Analytics = false });
        // GameTicker has to be attached for RunFrame to reach the game's own update; without it
        // the loading loop below would step the engine but never call UpdateGame.
        framework.Object.AddComponent<GameTicker>();
        Engine.RunFrame(0f);

        AddTemplates();
        AddTables(aiCount, flyPercent ?? (_ => 0f));
        GameEntry.Config.AddConfig(Constant.Config.RoadWidth, F(level.RoadWidth));
        GameEntry.Config.AddConfig(Constant.Config.RoadHeight, F(level.RoadHeight));
        GameEntry.Config.AddConfig(Constant.Config.AICount, aiCount.ToString(CultureInfo.InvariantCulture));
        GameEntry.Config.AddConfig(Constant.Config.AIDistanceValid, "2.5");
        // The scene is stored under the name built from the current level setting, and must be
        // registered, like the tables and config, before LoadGame asks for it.
        _assets.Add(AssetUtility.GetSceneAsset("Level_" + SkyDashUserSetting.CurRealLevel), level.ToSceneJson(aiCount));

        SkyDash.Game.GetInstance().LoadGame();
        // Opponents and wings can turn up on different frames, so the loop waits for both, for at
        // most 30 frames (half a second of game time). Only the opponent count is asserted
        // afterwards, with the captured log as the message.
        for (int i = 0; i < 30 && (Stage.AIPlayerEntitys.Count < aiCount || Stage.MyPlayerEntity?.wingsEntity is null || Stage.AIPlayerEntitys.Any(a => a.wingsEntity is null)); i++)
            Frame();
        Assert.True(Stage.AIPlayerEntitys.Count == aiCount, "the opponents were not shown:\n" + string.Join("\n", Log.Entries));
    }

    public Engine Engine { get; }

    public CaptureLogSink Log { get; } = new();

    public StageGame Stage => (StageGame)SkyDash.Game.GetInstance().CurrentGame!;

    public MyPlayerEntity My => Stage.MyPlayerEntity!;

    /// <summary>
    /// i counts from 1: Ai(1) has type id FirstAIPlayerTypeId. Single throws if no opponent, or
    /// more than one, has that id.
    /// </summary>
    public AIPlayerEntity Ai(int i) => Stage.AIPlayerEntitys.Single(a => a.data!.TypeId == StageGame.FirstAIPlayerTypeId - 1 + i);

    public SplineRoad Road => Stage.Spline!;

    public void Frame(float dt = 1f / 60f) => Engine.RunFrame(dt);

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float seconds, float dt = 1f / 60f)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame and one met by the final frame still counts. With 5 seconds
        // at the default step this allows about 300 frames.
        for (float t = 0f; t < seconds; t += dt)
        {
            if (condition()) return true;
            Engine.RunFrame(dt);
        }
        return condition();
    }

    /// <summary>The countdown's end: everyone leaves the idle state on the next frame.</summary>
    public void StartRace()
    {
        // The stage has to finish its opening camera move before Start and StartMove are called;
        // if that takes over 5 seconds the assert reports the status it was stuck in.
        Assert.True(RunUntil(() => Stage.Status == GameStatus.CameraMoveEndAtStart, 5f), $"status {Stage.Status}");
        Stage.Start();
        Stage.StartMove();
        Frame();
    }

    /// <summary>Puts a racer on the road's top face at a road distance and lateral offset, facing along the road.</summary>
    public void PlaceOnRoad(PlayerEntity player, float distance, float lateral = 0f)
    {
        SplineFrame f = Road.GetFrameAtDistance(distance);
        // The spline runs through the middle of the road's thickness, so half the height lifts the
        // racer to the surface: with a height of 2 that is 1 unit along Up. A positive lateral
        // value moves along Right.
        player.CachedTransform.Position = f.Position + f.Right * lateral + f.Up * (Stage.roadInfo.height * 0.5f);
        player.CachedTransform.Rotation = f.Rotation;
        // rotateY holds the racer's own copy of the yaw, so it is read back after the rotation is
        // set; otherwise it would still hold the old heading.
        player.rotateY = player.CachedTransform.LocalEulerAngles.Y;
    }

    /// <summary>
    /// Null when the opponent has no state machine or the machine has no current state.
    /// </summary>
    public Type? StateOf(AIPlayerEntity ai) => ai.fsm?.CurrentState?.GetType();

    public void Dispose()
    {
        // The running game is shut down before the scene object is destroyed. The null checks let
        // Dispose run when no game was loaded.
        if (SkyDash.Game.Instance?.CurrentGame is { } game) game.Shutdown();
        SkyDash.Game.Instance?.SceneObject.Destroy();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private void AddTemplates()
    {
        const string character = """
            {"format":"skydash-prefab/1","root":{"name":"Character","components":[
              {"type":"CharacterController","center":[0,0.9,0],"radius":0.4,"height":1.8},
              {"type":"CharacterMovement","gravity":[0,-25,0],"maxFallSpeed":20}],
             "children":[{"name":"NickName","components":[{"type":"TextMesh","text":""}]},{"name":"Bip001 Spine1","position":[0,1.2,0]}]}}
            """;
        const string wings = """{"format":"skydash-prefab/1","root":{"name":"Wings","children":[{"name":"L"},{"name":"R"}]}}""";
        // One template serves the local player and the opponents, since the Entity table maps
        // 10001 and 30001 upwards to Character. Both wings ids likewise map to Wings.
        _assets.Add(AssetUtility.GetEntityAsset("Character"), character);
        _assets.Add(AssetUtility.GetEntityAsset("Wings"), wings);
    }

    private static void AddTables(int aiCount, Func<int, float> flyPercent)
    {
        // Four header lines starting with # come first, then tab-separated rows with an empty
        // leading field. The last two columns are the fly percentage and the wings id; with three
        // opponents the ids run from 30001 to 30003.
        var players = new StringBuilder("#\tPlayer\n#\n#\n#\n");
        players.Append("\t10001\t\t12\t16\t0,-6,0\t3\t10\t0,-25,0\t20\t1\t0.2\t0.3\t2\t0.25\t0.1\t0\t20001\n");
        for (int i = 1; i <= aiCount; i++)
            players.Append(CultureInfo.InvariantCulture, $"\t{30000 + i}\t\t12\t16\t0,-6,0\t3\t10\t0,-25,0\t20\t1\t0.2\t0.3\t2\t0.25\t0.1\t{F(flyPercent(i))}\t20002\n");
        Parse<DRPlayer>("Player", players.ToString());

        var entities = new StringBuilder("#\tEntity\n#\n#\n#\n\t10001\t\tCharacter\n\t20001\t\tWings\n\t20002\t\tWings\n\t40001\t\tNone\n");
        for (int i = 1; i <= aiCount; i++) entities.Append(CultureInfo.InvariantCulture, $"\t{30000 + i}\t\tCharacter\n");
        Parse<DREntity>("Entity", entities.ToString());

        var names = new StringBuilder("#\tAINames\n#\n#\n#\n");
        for (int i = 0; i < StageGame.AINameIdCount; i++)
            names.Append(CultureInfo.InvariantCulture, $"\t{StageGame.FirstAINameId + i}\t\tBot{i}\tBot{i}\n");
        Parse<DRAINames>("AINames", names.ToString());
    }

    private static void Parse<T>(string name, string text) where T : DataRowBase, new()
    {
        DataTable<T> table = GameEntry.DataTable.CreateDataTable<T>();
        // A malformed row fails the test here with the parser's own message, not later as a
        // missing entity.
        Assert.True(table.ParseText(name, text, null, out string error), error);
    }

    /// <summary>
    /// Invariant formatting keeps the point as decimal separator on any machine; a comma would
    /// clash with the one that separates vector components in the tables.
    /// </summary>
    internal static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Drives the controller's tick as the main procedure would.</summary>
    private sealed class GameTicker : Component
    {
        protected override void Update() => SkyDash.Game.Instance?.UpdateGame(Engine.Clock.DeltaTime, Engine.Clock.RealDeltaTime);
    }
}
