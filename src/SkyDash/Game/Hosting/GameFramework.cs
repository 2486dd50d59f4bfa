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
using SkyDash.Platform.StateMachines;
using SkyDash.Platform.Tweening;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The one composition root: installs the engine-wide systems and builds the framework object with
/// its components and GameEntry on an engine, for the game, every test harness and every benchmark.
/// Where assets come from is the caller's choice (the content folder, or an in-memory reader);
/// which procedure runs first is given to <see cref="Start"/>.
/// </summary>
public sealed class GameFramework
{
    public const string FrameworkObjectName = "GameFramework";
    public static readonly string[] UIGroupNames = { "Default" };
    public static readonly string[] SoundGroupNames = { "Music", "Sound", "UISound" };

    private GameFramework(Engine engine, SceneObject frameworkObject, ProcedureMachine procedures, UserDataFolder dataFolder)
    {
        Engine = engine;
        Object = frameworkObject;
        Procedures = procedures;
        DataFolder = dataFolder;
    }

    public Engine Engine { get; }

    /// <summary>The persistent object holding the framework components; hosts and tests add theirs here.</summary>
    public SceneObject Object { get; }

    public ProcedureMachine Procedures { get; }

    public UserDataFolder DataFolder { get; }

    /// <summary>How content under <paramref name="root"/> is read: as asked, else packaged when the root has a manifest, else loose files.</summary>
    public static ResourceMode ResourceModeFor(string root, bool? editorResources) =>
        (editorResources ?? !File.Exists(Path.Combine(root, ResourceManifest.FileName))) ? ResourceMode.Editor : ResourceMode.Package;

    /// <summary>
    /// Builds the framework. With <see cref="FrameworkSetup.Assets"/> null, a resource loader reads
    /// <see cref="FrameworkSetup.ContentRoot"/> (package mode when it holds a manifest, unless told
    /// otherwise).
    /// </summary>
    public static GameFramework Build(Engine engine, FrameworkSetup setup)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(setup);

        engine.Services.Add(new EventHub(new ArgsPool()));
        var registry = new ComponentRegistry();
        GameComponents.RegisterAll(registry);
        engine.Services.Add(registry);

        var dataFolder = new UserDataFolder(setup.DataDir);
        dataFolder.EnsureExists(engine.Log);
        engine.Services.Add(dataFolder);
        if (engine.Services.Find<SaveFailures>() is null) engine.Services.Add(new SaveFailures());

        bool editor = true;
        if (setup.Assets is IAssetReader reader)
        {
            engine.Services.Add(reader);
        }
        else
        {
            string root = setup.ContentRoot ?? throw new ArgumentException("A content root or an asset reader is needed.", nameof(setup));
            ResourceMode mode = ResourceModeFor(root, setup.EditorResources);
            editor = mode == ResourceMode.Editor;
            ResourceLoader.Install(engine, root, mode);
        }

        // Engine systems. Their phase is fixed by their kind (touch before the updates, physics on
        // fixed steps); within the frame phase the resource check completes before tweens run, so
        // a tween started by a finished load moves on its first frame.
        UiSystem.Install(engine, setup.ScreenWidth, setup.ScreenHeight);
        TouchInput.Install(engine);
        PhysicsWorld.Install(engine);
        TweenEngine.Install(engine);
        if (engine.Services.Find<RenderCamera>() is null) engine.Services.Add(new RenderCamera());
        if (setup.Analytics)
            engine.Services.Add(new AnalyticsService(dataFolder.Combine(AnalyticsService.DefaultFileName), engine.Log, engine.Clock));

        setup.BeforeFramework?.Invoke(engine);

        // Components update in the order they are added: procedures (the game's tick) first, then
        // the players' machines, then the hosts that complete requests made during those updates.
        var framework = new SceneObject(engine, FrameworkObjectName, engine.Scenes.Persistent);
        ProcedureMachine procedures = framework.AddComponent<ProcedureMachine>();
        framework.AddComponent<StateMachineHost>();
        framework.AddComponent<EntityHost>().RegisterEntityLogics();
        framework.AddComponent<SceneLoader>();
        FormHost forms = framework.AddComponent<FormHost>();
        forms.GroupHelperFactory = static () => new UGuiGroupHelper();
        for (int i = 0; i < UIGroupNames.Length; i++) forms.AddUIGroup(UIGroupNames[i], i);
        framework.AddComponent<TableStore>();
        framework.AddComponent<ConfigStore>();
        SettingStore settings = framework.AddComponent<SettingStore>();
        settings.JsonHelper = new JsonTextHelper();
        settings.FilePath = dataFolder.Combine(SettingStore.DefaultFileName);
        framework.AddComponent<BestResultStore>().FilePath = dataFolder.Combine(BestResultStore.DefaultFileName);
        TextCatalog text = framework.AddComponent<TextCatalog>();
        text.Helper = new XmlLocalizationHelper();
        text.SystemLanguage = setup.SystemLanguage;
        SoundHost sound = framework.AddComponent<SoundHost>();
        foreach (string group in SoundGroupNames) sound.AddSoundGroup(group);
        framework.AddComponent(new BaseComponent { EditorResourceMode = editor, GameSpeed = setup.TimeScale });
        if (setup.BuiltinData is not null) framework.AddComponent(setup.BuiltinData);
        framework.AddComponent<GameEntry>();

        // The game's process-wide statics belong to this engine from now on.
        SoundExtension.ResetMusic();
        NativeSdk.ResetHandle();
        return new GameFramework(engine, framework, procedures, dataFolder);
    }

    /// <summary>Starts the procedure chain at <paramref name="first"/>: entered at the end of the next frame.</summary>
    public void Start(Type first, params ProcedureBase[] procedures)
    {
        Procedures.Initialize(first, procedures);
    }

    /// <summary>
    /// The start-up chain from <see cref="ProcedureLaunch"/> to <see cref="ProcedureMain"/>;
    /// <paramref name="preload"/> replaces the default preload step (to act when it completes).
    /// </summary>
    public static ProcedureBase[] StartupChain(ProcedurePreload? preload = null) =>
        new ProcedureBase[] { new ProcedureLaunch(), new ProcedureSplash(), new ProcedureInitResources(), preload ?? new ProcedurePreload(), new ProcedureMain() };
}
