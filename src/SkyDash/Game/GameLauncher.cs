/*
 * Turns LaunchOptions into a running game. Launch first puts shared services on the engine, then
 * adds the components to one persistent SceneObject, and last applies the language and level
 * overrides and hands the procedures to ProcedureMachine. Order matters: components update in the
 * order they are added, and GameEntry looks facilities up in the engine's services when it starts,
 * so those must be registered by then. The returned GameSession gives the host the engine,
 * procedures, recorder, loading screen and optional pilot.
 */
using SkyDash.Platform.Analytics;
using SkyDash.Platform.Config;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Input;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Resources;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Sound;
using SkyDash.Platform.Splines;
using SkyDash.Platform.StateMachines;
using SkyDash.Platform.Tweening;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// Builds the start-up scene on an engine, the same for the window and the headless host: the
/// engine-wide systems, the framework object with its components in frame order, the content
/// registry, the form and sound groups, GameEntry and the built-in data, and the procedure chain
/// from <see cref="ProcedureLaunch"/> to <see cref="ProcedureMain"/>, entered at the end of the
/// first frame.
/// </summary>
public static class GameLauncher
{
    public const string FrameworkObjectName = "GameFramework";
    public static readonly string[] UIGroupNames = { "Default" };
    public static readonly string[] SoundGroupNames = { "Music", "Sound", "UISound" };

    public static GameSession Launch(Engine engine, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.Seed(options.Seed);

        // Goes in before any component exists, because components such as AttemptRecorder fetch
        // the hub from the services in Awake and subscribe there.
        var events = new EventHub(new ArgsPool());
        engine.Services.Add(events);
        var registry = new ComponentRegistry();
        GameComponents.RegisterAll(registry);
        engine.Services.Add(registry);

        var dataFolder = new UserDataFolder(options.DataDir);
        dataFolder.EnsureExists(engine.Log);
        engine.Services.Add(dataFolder);

        // An explicit option wins; otherwise the manifest decides. With EditorResources null and a
        // manifest in ContentRoot, editor is false and the loader runs in Package mode; without
        // the manifest it runs in Editor mode. The same flag goes to BaseComponent below, so the
        // two agree.
        bool editor = options.EditorResources ?? !File.Exists(Path.Combine(options.ContentRoot, ResourceManifest.FileName));
        var resources = new ResourceLoader(options.ContentRoot, editor ? ResourceMode.Editor : ResourceMode.Package);
        resources.AddTo(engine);

        UiSystem.Install(engine, options.ScreenWidth, options.ScreenHeight);
        TouchInput.Install(engine);
        // The instances are not kept here: GameEntry later finds the physics world and the tween
        // runner through the engine's services.
        new PhysicsWorld(engine);
        new TweenEngine(engine);
        // A camera that the host registered before calling Launch is kept.
        if (engine.Services.Find<RenderCamera>() is null) engine.Services.Add(new RenderCamera());
        engine.Services.Add(new AnalyticsService(dataFolder.Combine(AnalyticsService.DefaultFileName), engine.Log, engine.Clock));

        // Made before the framework object, so that it updates ahead of the framework and hears
        // its messages.
        LoadingScreen loading = LoadingScreen.Create(engine);

        var framework = new SceneObject(engine, FrameworkObjectName, engine.Scenes.Persistent);
        // Added first so that the game's tick runs before the other components update, and the
        // hosts below can complete requests made during that tick.
        ProcedureMachine procedures = framework.AddComponent<ProcedureMachine>();
        framework.AddComponent<StateMachineHost>();
        framework.AddComponent<EntityHost>().RegisterEntityLogics();
        framework.AddComponent<SceneLoader>();
        FormHost forms = framework.AddComponent<FormHost>();
        forms.GroupHelperFactory = static () => new UGuiGroupHelper();
        // The array index is passed along with the name, so "Default" gets 0 and reordering
        // UIGroupNames changes the numbers.
        for (int i = 0; i < UIGroupNames.Length; i++) forms.AddUIGroup(UIGroupNames[i], i);
        framework.AddComponent<TableStore>();
        framework.AddComponent<ConfigStore>();
        SettingStore settings = framework.AddComponent<SettingStore>();
        settings.JsonHelper = new JsonTextHelper();
        settings.FilePath = dataFolder.Combine(SettingStore.DefaultFileName);
        framework.AddComponent<TextCatalog>().Helper = new XmlLocalizationHelper();
        SoundHost sound = framework.AddComponent<SoundHost>();
        foreach (string group in SoundGroupNames) sound.AddSoundGroup(group);
        framework.AddComponent(new BaseComponent { EditorResourceMode = editor, GameSpeed = options.TimeScale });

        string configs = Path.Combine(options.ContentRoot, "Assets", "GameMain", "Configs");
        framework.AddComponent(new BuiltinDataComponent(
            TextAsset.FromFile(Path.Combine(configs, "BuildInfo.json")),
            TextAsset.FromFile(Path.Combine(configs, "BuiltinDefaultDictionary.xml"))));
        framework.AddComponent<GameEntry>();
        // Placed after the procedures, so its Update sees the game as this frame's tick left it.
        AttemptRecorder recorder = framework.AddComponent<AttemptRecorder>();
        framework.AddComponent<RaceEffects>();
        framework.AddComponent<RaceCues>();
        Pilot? pilot = options.Autoplay ? (Pilot)framework.AddComponent(new Pilot(options.Seed)) : null;

        // Stored and saved before the procedures are initialized, so the override is already in
        // the settings when the first one is entered. A null language leaves the stored choice
        // alone.
        if (options.Language is string language)
        {
            settings.SetString(Constant.Setting.Language, language);
            settings.Save();
        }

        var preload = new ProcedurePreload();
        // Only null means no override; a level of 0 is still applied. The assignment waits until
        // preloading completes.
        if (options.Level is int level) preload.Completed = () => SkyDashUserSetting.CurLevel = level;
        procedures.Initialize(typeof(ProcedureLaunch),
            new ProcedureLaunch(), new ProcedureSplash(), new ProcedureInitResources(), preload, new ProcedureMain());

        return new GameSession(engine, procedures, recorder, loading, pilot);
    }
}
