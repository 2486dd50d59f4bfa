using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Tests.TestSupport;

/// <summary>The game launched headless through the real start-up chain on the shipped content (or a copy of it).</summary>
public sealed class LaunchedGame : IDisposable
{
    private readonly bool _ownsDataDir;

    public LaunchedGame(int seed = 1, int? level = 1, string? language = null, bool autoplay = false, string? dataDir = null, string? contentRoot = null,
        SkyDash.Platform.Localization.Language systemLanguage = SkyDash.Platform.Localization.Language.English)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? NewTempDir("skydash-launch-");
        Engine = new Engine(seed);
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(Engine);
        Session = GameLauncher.Launch(Engine, new LaunchOptions
        {
            ContentRoot = contentRoot ?? RepositoryRoot,
            DataDir = DataDir,
            Seed = seed,
            Level = level,
            Language = language,
            // Not the machine's: a test reads the same texts wherever it runs.
            SystemLanguage = systemLanguage,
            Autoplay = autoplay,
        });
        // GameEntry fills its registry in the first frame; until then it still names the previous run's.
        Host.RunFrame();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public GameSession Session { get; }
    public CaptureLogSink Log { get; } = new();
    public string DataDir { get; }

    public UiSystem Ui => Engine.Services.Get<UiSystem>();
    public StageGame Stage => (StageGame)(global::SkyDash.Game.GetInstance().CurrentGame ?? throw new InvalidOperationException("No attempt exists."));
    public GameStatus Status => Session.Status;

    public static string RepositoryRoot { get; } = FindRoot();

    public T? Form<T>(UIFormId id) where T : UGuiForm => GameEntry.UI.GetUIForm(id) as T;

    public void RunUntil(string what, Func<bool> condition, double maxSeconds = 60)
    {
        if (!Host.RunUntil(condition, maxSeconds))
            throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s: {what} (procedure {Session.CurrentProcedureName}, status {Status}). Errors: "
                + string.Join(" | ", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    /// <summary>Waits until the form is open and its fade-in has finished.</summary>
    public T WaitForForm<T>(UIFormId id, double maxSeconds = 60) where T : UGuiForm
    {
        RunUntil($"{id} is open", () => Form<T>(id) is { Available: true, IsFading: false }, maxSeconds);
        return Form<T>(id)!;
    }

    /// <summary>Waits for the home screen to settle, then presses PLAY as a person would.</summary>
    public void PressPlay()
    {
        HomeForm home = WaitForForm<HomeForm>(UIFormId.HomeForm);
        RunUntil("the home camera move ends", () => Status == GameStatus.CameraMoveEndAtStart);
        Click(home, "BtnStart");
    }

    /// <summary>Presses PLAY and runs through the countdown into the race.</summary>
    public void StartRace()
    {
        PressPlay();
        RunUntil("the race starts", () => Status == GameStatus.Playing, 10);
    }

    /// <summary>Drags the mouse hard to one side and holds it there, so the runner leaves the road for the sea.</summary>
    public void SteerOffTheRoad()
    {
        TouchInput touch = GameEntry.Touch!;
        touch.FingerDown(Finger.MouseIndex, SteerFrom);
        Host.RunFrame();
        touch.FingerMove(Finger.MouseIndex, SteerFrom + new Vector2(360, 0));
    }

    /// <summary>Lifts the finger that <see cref="SteerOffTheRoad"/> put down.</summary>
    public void ReleaseSteer() => GameEntry.Touch!.FingerUp(Finger.MouseIndex, SteerFrom);

    private static readonly Vector2 SteerFrom = new(270, 800);

    /// <summary>Presses and releases the left pointer button on the centre of the named widget, as a person would.</summary>
    public void Click(UGuiForm form, string widgetName)
    {
        Transform t = form.Transform.FindDeep(widgetName) ?? throw new InvalidOperationException($"{form.Name} has no '{widgetName}'.");
        Ui.BuildDrawList();
        UiRect r = t.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Ui.PointerDown(at, PointerEventData.LeftButton);
        Host.RunFrame();
        Ui.PointerUp(at, PointerEventData.LeftButton);
        Host.RunFrame();
    }

    public void Dispose()
    {
        if (_ownsDataDir) TryDelete(DataDir);
    }

    public static string NewTempDir(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A copy of the shipped content that a test may break.</summary>
    public static string CopyContent()
    {
        string root = NewTempDir("skydash-content-");
        string from = Path.Combine(RepositoryRoot, "Assets");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, "Assets", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    public static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "Assets", "GameMain")) && File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("The repository root (with Assets/GameMain) was not found above " + AppContext.BaseDirectory);
    }
}
