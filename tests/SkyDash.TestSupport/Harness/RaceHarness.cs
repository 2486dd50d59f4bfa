using System.Numerics;
using SkyDash.Platform.Analytics;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Input;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;

namespace SkyDash.Tests.Harness;

/// <summary>
/// A race over a headless engine, started as the game starts: the framework and the start-up chain
/// from ProcedureLaunch to ProcedureMain, with the test's config values and level applied when the
/// preload completes. The harness stands in for the forms: it presses start and ends the countdown
/// itself.
/// </summary>
public sealed class RaceHarness : IDisposable
{
    private readonly bool _ownsContent;

    /// <param name="contentRoot">A content root of the test's; a fresh <see cref="TestLevel.Write"/> when null (deleted afterwards).</param>
    /// <param name="seed">Seeds both random generators.</param>
    /// <param name="level">The real level to race (the stored progress names it); the content's default when null.</param>
    /// <param name="config">Config values that replace the content's, such as a bigger "AICount".</param>
    public RaceHarness(string? contentRoot = null, int seed = 7, int? level = null, IReadOnlyDictionary<string, string>? config = null)
    {
        _ownsContent = contentRoot is null;
        ContentRoot = contentRoot ?? TestLevel.Write();
        DataDir = Path.Combine(Path.GetTempPath(), "skydash-race-data-" + Guid.NewGuid().ToString("N"));

        Engine = new Engine(seed);
        Host = new HeadlessHost(Engine);
        Engine.Log.AddSink(Log);
        GameFramework framework = GameFramework.Build(Engine, new FrameworkSetup
        {
            ContentRoot = ContentRoot,
            DataDir = DataDir,
            EditorResources = true,
            BuiltinData = GameLauncher.BuiltinDataOf(ContentRoot, Engine.Log),
        });
        Procedures = framework.Procedures;
        Physics = Engine.Services.Get<PhysicsWorld>();
        Tweens = Engine.Services.Get<TweenEngine>();
        Touch = Engine.Services.Get<TouchInput>();
        Analytics = Engine.Services.Get<AnalyticsService>();

        // Where the game would go on to its first attempt, the test's choices are put in first.
        var preload = new ProcedurePreload
        {
            Completed = () =>
            {
                foreach ((string key, string value) in config ?? new Dictionary<string, string>())
                {
                    GameEntry.Config.RemoveConfig(key);
                    GameEntry.Config.AddConfig(key, value);
                }
                if (level is int real) SkyDashUserSetting.CurRealLevel = real;
            },
        };
        framework.Start(typeof(ProcedureLaunch), GameFramework.StartupChain(preload));
        if (!Host.RunUntil(() => Procedures.CurrentProcedure is ProcedureMain, 30))
            throw new InvalidOperationException("The race content did not load: " + string.Join(" | ", Log.Entries.Select(e => e.Message)));
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public string ContentRoot { get; }
    public string DataDir { get; }
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public TouchInput Touch { get; }
    public AnalyticsService Analytics { get; }
    public ProcedureMachine Procedures { get; }

    public StageGame Stage => (StageGame)(global::SkyDash.Game.GetInstance().CurrentGame ?? throw new InvalidOperationException("No game mode exists."));

    public GameStatus Status => global::SkyDash.Game.GetInstance().CurrentGame?.Status ?? GameStatus.None;

    public MyPlayerEntity Player => Stage.MyPlayerEntity ?? throw new InvalidOperationException("The local player has not been shown.");

    public Type? PlayerState => Stage.MyPlayerEntity?.fsm?.CurrentState?.GetType();

    public void Frame() => Host.RunFrame();

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> when it does not within <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(string what, Func<bool> condition, double maxSeconds = 30)
    {
        if (!Host.RunUntil(condition, maxSeconds))
            throw new TimeoutException($"Not reached within {maxSeconds} s of game time: {what} (status {Status}, player state {PlayerState?.Name ?? "none"}).");
    }

    /// <summary>Loads the level and waits until the start button would be accepted.</summary>
    public void ToStartLine()
    {
        RunUntil("the home camera move has ended", () => Status == GameStatus.CameraMoveEndAtStart);
        RunUntil("every racer has its wings", () => Stage.MyPlayerEntity?.wingsEntity is not null && Stage.AIPlayerEntitys.All(a => a.wingsEntity is not null) && Stage.AIPlayerEntitys.Count == GameEntry.Config.GetInt(Constant.Config.AICount));
    }

    /// <summary>What the home form's play button and then the play form's countdown do.</summary>
    public void StartRace()
    {
        Stage.Start();
        Frame();
        Stage.StartMove();
        RunUntil("the local player runs on the road", () => PlayerState == typeof(MyPlayerStateMoveOnRoad));
    }

    /// <summary>What the result form's button does; returns once a fresh attempt is back in Preload or Home.</summary>
    public StageGame CompleteAttempt()
    {
        StageGame old = Stage;
        old.Complete();
        RunUntil("a new attempt replaces the old one", () => global::SkyDash.Game.GetInstance().CurrentGame != old);
        return Stage;
    }

    /// <summary>A horizontal mouse drag of <paramref name="pixels"/> spread over <paramref name="frames"/> frames.</summary>
    public void Drag(float pixels, int frames = 10)
    {
        var at = new Vector2(400, 600);
        Touch.FingerDown(Finger.MouseIndex, at);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Touch.FingerMove(Finger.MouseIndex, at + new Vector2(pixels * i / frames, 0));
            Frame();
        }
        Touch.FingerUp(Finger.MouseIndex, at + new Vector2(pixels, 0));
        Frame();
    }

    public bool Logged(LogLevel level, string message) => Log.Contains(level, message);

    public void Dispose()
    {
        TryDelete(DataDir);
        if (_ownsContent) TryDelete(ContentRoot);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
