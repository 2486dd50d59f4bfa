using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// The game controller: a process-wide singleton component that owns the current mode and passes
/// the main procedure's tick and the lifecycle commands to it.
/// </summary>
public sealed class Game : Component
{
    private static Game? instance;

    private GameBase? m_currentGame;

    public GameBase? CurrentGame => m_currentGame;

    /// <summary>Set when the player confirmed quitting; the host closes the window.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>The live controller, or null when none exists for the current engine.</summary>
    internal static Game? Instance => IsLive(instance) ? instance : null;

    public static Game GetInstance()
    {
        if (!IsLive(instance))
        {
            // The persistent scene, so that unloading a level never takes the controller with it.
            var obj = new SceneObject(GameEntry.Engine, "Game", GameEntry.Engine.Scenes.Persistent);
            obj.AddComponent<Game>();
        }
        return instance!;
    }

    public void InitGame() => LoadGame();

    public void LoadGame()
    {
        m_currentGame = new StageGame();
        m_currentGame.Initialize();
    }

    public void StartGame() => m_currentGame?.Start();

    public void FailGame() => m_currentGame?.Fail();

    public void SuccessGame() => m_currentGame?.Success();

    public void CompleteGame() => m_currentGame?.Complete();

    public void ShutdownGame() => m_currentGame?.Shutdown();

    public void UpdateGame(float elapseSeconds, float realElapseSeconds) => m_currentGame?.Update(elapseSeconds, realElapseSeconds);

    protected override void Awake() => instance = this;

    // A destroyed controller counts as none; so does one left behind by an engine that is no
    // longer the game's (a test or a tool that started the game again in the same process).
    private static bool IsLive(Game? game) =>
        game is not null && !game.IsDestroyed && game.IsAttached && game.Engine == GameEntry.Engine;
}
