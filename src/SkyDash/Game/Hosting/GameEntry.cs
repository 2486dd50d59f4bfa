using SkyDash.Platform.Analytics;
using SkyDash.Platform.Config;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Input;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Resources;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Sound;
using SkyDash.Platform.StateMachines;
using SkyDash.Platform.Tweening;
using SkyDash.Platform.UI;
using PlatformLog = SkyDash.Platform.Logging.Log;

namespace SkyDash;

/// <summary>
/// The start-up scene's registry: every facility the game uses, filled when the component starts
/// (before the first procedure is entered). Game code reaches the platform only through these.
/// A required facility that is missing throws naming itself on first use; the optional ones
/// (touch input, analytics) and the framework kinds this platform does not have (data nodes,
/// debugger, downloads, file systems, network, object pools, web requests) are nullable.
/// </summary>
public sealed class GameEntry : Component
{
    private static Engine? s_engine;
    private static PlatformLog? s_log;
    private static BaseComponent? s_base;
    private static ConfigStore? s_config;
    private static TableStore? s_dataTable;
    private static EntityHost? s_entity;
    private static EventHub? s_event;
    private static StateMachineHost? s_fsm;
    private static TextCatalog? s_localization;
    private static ProcedureMachine? s_procedure;
    private static ResourceLoader? s_resource;
    private static SceneLoader? s_scene;
    private static SettingStore? s_setting;
    private static SoundHost? s_sound;
    private static FormHost? s_uI;
    private static BuiltinDataComponent? s_builtinData;
    private static TweenEngine? s_tween;
    private static UiSystem? s_uISystem;
    private static PhysicsWorld? s_physics;

    /// <summary>The engine, for creating objects and reading the clock.</summary>
    public static new Engine Engine { get => s_engine ?? throw Missing(nameof(Engine)); set => s_engine = value; }

    /// <summary>The framework log, used for every message of the game.</summary>
    public static PlatformLog Log { get => s_log ?? throw Missing(nameof(Log)); set => s_log = value; }

    public static BaseComponent Base { get => s_base ?? throw Missing(nameof(Base)); set => s_base = value; }

    public static ConfigStore Config { get => s_config ?? throw Missing(nameof(Config)); set => s_config = value; }

    public static object? DataNode { get; set; }

    public static TableStore DataTable { get => s_dataTable ?? throw Missing(nameof(DataTable)); set => s_dataTable = value; }

    public static object? Debugger { get; set; }

    public static object? Download { get; set; }

    public static EntityHost Entity { get => s_entity ?? throw Missing(nameof(Entity)); set => s_entity = value; }

    public static EventHub Event { get => s_event ?? throw Missing(nameof(Event)); set => s_event = value; }

    public static object? FileSystem { get; set; }

    public static StateMachineHost Fsm { get => s_fsm ?? throw Missing(nameof(Fsm)); set => s_fsm = value; }

    public static TextCatalog Localization { get => s_localization ?? throw Missing(nameof(Localization)); set => s_localization = value; }

    /// <summary>The dictionaries, or null before start-up has read them (a ghost label made from a file a tool reads).</summary>
    public static TextCatalog? LocalizationIfReady => s_localization;

    public static object? Network { get; set; }

    public static object? ObjectPool { get; set; }

    public static ProcedureMachine Procedure { get => s_procedure ?? throw Missing(nameof(Procedure)); set => s_procedure = value; }

    public static ResourceLoader Resource { get => s_resource ?? throw Missing(nameof(Resource)); set => s_resource = value; }

    public static SceneLoader Scene { get => s_scene ?? throw Missing(nameof(Scene)); set => s_scene = value; }

    public static SettingStore Setting { get => s_setting ?? throw Missing(nameof(Setting)); set => s_setting = value; }

    /// <summary>True once the settings can be read (the host's input runs before the game has started).</summary>
    public static bool HasSetting => s_setting is not null;

    public static SoundHost Sound { get => s_sound ?? throw Missing(nameof(Sound)); set => s_sound = value; }

    public static FormHost UI { get => s_uI ?? throw Missing(nameof(UI)); set => s_uI = value; }

    /// <summary>True once the forms can be opened (a replay may ask for a panel before they exist).</summary>
    public static bool HasUI => s_uI is not null;

    public static object? WebRequest { get; set; }

    public static BuiltinDataComponent BuiltinData { get => s_builtinData ?? throw Missing(nameof(BuiltinData)); set => s_builtinData = value; }

    /// <summary>The engine's tween runner (the game's short waits and camera moves).</summary>
    public static TweenEngine Tween { get => s_tween ?? throw Missing(nameof(Tween)); set => s_tween = value; }

    /// <summary>Finger events for the local player's steering.</summary>
    public static TouchInput? Touch { get; set; }

    /// <summary>The widget model the forms live in (pointer delivery, layout).</summary>
    public static UiSystem UISystem { get => s_uISystem ?? throw Missing(nameof(UISystem)); set => s_uISystem = value; }

    /// <summary>The UI once it exists, else null (a harness without one).</summary>
    public static UiSystem? UISystemIfReady => s_uISystem;

    public static PhysicsWorld Physics { get => s_physics ?? throw Missing(nameof(Physics)); set => s_physics = value; }

    /// <summary>Game started and finished events; null when the host writes none.</summary>
    public static AnalyticsService? Analytics { get; set; }

    /// <summary>Saves of the player's files that failed, for the host to tell the player; null when the host keeps no account.</summary>
    public static SaveFailures? SaveFailures { get; set; }

    /// <summary>True once a framework's GameEntry has started in this process.</summary>
    public static bool IsReady => s_engine is not null;

    /// <summary>True when <paramref name="engine"/>'s GameEntry filled the registry (content checks build templates without one).</summary>
    public static bool IsFor(Engine engine) => ReferenceEquals(s_engine, engine);

    protected override void Start()
    {
        Engine = base.Engine;
        Log = base.Engine.Log;
        s_base = Find<BaseComponent>();
        s_config = Find<ConfigStore>();
        DataNode = null;
        s_dataTable = Find<TableStore>();
        Debugger = null;
        Download = null;
        s_entity = Find<EntityHost>();
        s_event = Find<EventHub>();
        FileSystem = null;
        s_fsm = Find<StateMachineHost>();
        s_localization = Find<TextCatalog>();
        Network = null;
        ObjectPool = null;
        s_procedure = Find<ProcedureMachine>();
        s_resource = Find<ResourceLoader>();
        s_scene = Find<SceneLoader>();
        s_setting = Find<SettingStore>();
        s_sound = Find<SoundHost>();
        s_uI = Find<FormHost>();
        WebRequest = null;
        s_builtinData = Find<BuiltinDataComponent>();

        s_tween = Find<TweenEngine>();
        Touch = base.Engine.Services.Find<TouchInput>();
        s_uISystem = Find<UiSystem>();
        s_physics = Find<PhysicsWorld>();
        Analytics = base.Engine.Services.Find<AnalyticsService>();
        SaveFailures = base.Engine.Services.Find<SaveFailures>();

        // The progress record belongs to this engine's settings, not to an earlier run in the process.
        SkyDashUserSetting.Forget();
    }

    // A facility the framework was built without stays empty (an earlier engine's is dropped), and
    // its first use throws naming it, instead of a null deep inside the game.
    private T? Find<T>() where T : class => base.Engine.Services.Find<T>();

    private static InvalidOperationException Missing(string facility) =>
        new($"GameEntry.{facility} is not available: the framework was built without it, or GameEntry has not started yet.");
}
