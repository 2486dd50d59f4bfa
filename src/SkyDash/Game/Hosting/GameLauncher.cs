using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// Starts the game on an engine, the same for the window and the headless host: the framework
/// (<see cref="GameFramework"/>) on the content folder with the built-in data, the loading
/// screen, the attempt recorder and the pilot, and the start-up chain from
/// <see cref="ProcedureLaunch"/> to <see cref="ProcedureMain"/>, entered at the end of the first frame.
/// </summary>
public static class GameLauncher
{
    public const string FrameworkObjectName = GameFramework.FrameworkObjectName;

    public static GameSession Launch(Engine engine, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.Seed(options.Seed);

        LoadingScreen? loading = null;
        GameFramework framework = GameFramework.Build(engine, new FrameworkSetup
        {
            ContentRoot = options.ContentRoot,
            DataDir = options.DataDir,
            EditorResources = options.EditorResources,
            TimeScale = options.TimeScale,
            // A first run, with no stored language, starts in the system's.
            SystemLanguage = options.SystemLanguage ?? SystemLanguage.Detect(),
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            BuiltinData = BuiltinDataOf(options.ContentRoot, engine.Log),
            BeforeFramework = e =>
            {
                loading = LoadingScreen.Create(e);
                ScreenNotice.Create(e);
            },
        });
        AttemptRecorder recorder = framework.Object.AddComponent<AttemptRecorder>();
        engine.Services.Add(new GhostStore(framework.DataFolder.Path, engine.Log, options.Content));
        framework.Object.AddComponent(new GhostKeeper(options.Ghost));
        framework.Object.AddComponent<RaceEffects>();
        framework.Object.AddComponent<RaceCues>();
        Pilot? pilot = options.Autoplay ? (Pilot)framework.Object.AddComponent(new Pilot(options.Seed)) : null;

        if (options.Language is string language)
        {
            SettingStore settings = engine.Services.Get<SettingStore>();
            settings.SetString(Constant.Setting.Language, language);
            settings.Save();
        }

        var preload = new ProcedurePreload();
        if (options.Level is int level) preload.Completed = () => SkyDashUserSetting.PlayLevelThisRunOnly(level);
        framework.Start(typeof(ProcedureLaunch), GameFramework.StartupChain(preload));
        return new GameSession(engine, framework.Procedures, recorder, loading!, pilot);
    }

    /// <summary>The build info and the built-in dictionary, read before the resource loader runs.</summary>
    public static BuiltinDataComponent BuiltinDataOf(string contentRoot, Platform.Logging.Log log)
    {
        string configs = Path.Combine(contentRoot, "Assets", "GameMain", "Configs");
        return new BuiltinDataComponent(
            TextAsset.FromFile(Path.Combine(configs, "BuildInfo.json"), log),
            TextAsset.FromFile(Path.Combine(configs, "BuiltinDefaultDictionary.xml"), log));
    }
}
