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
/// The framework kinds this platform does not have (data nodes, debugger, downloads, file
/// systems, network, object pools, web requests) stay null: nothing in the game uses them.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The engine, for creating objects and reading the clock.</summary>
    public static new Engine Engine { get; set; } = null!;

    /// <summary>The framework log, used for every message of the game.</summary>
    public static PlatformLog Log { get; set; } = null!;

    public static BaseComponent Base { get; set; } = null!;

    public static ConfigStore Config { get; set; } = null!;

    public static object? DataNode { get; set; }

    public static TableStore DataTable { get; set; } = null!;

    public static object? Debugger { get; set; }

    public static object? Download { get; set; }

    public static EntityHost Entity { get; set; } = null!;

    public static EventHub Event { get; set; } = null!;

    public static object? FileSystem { get; set; }

    public static StateMachineHost Fsm { get; set; } = null!;

    public static TextCatalog Localization { get; set; } = null!;

    public static object? Network { get; set; }

    public static object? ObjectPool { get; set; }

    public static ProcedureMachine Procedure { get; set; } = null!;

    public static ResourceLoader Resource { get; set; } = null!;

    public static SceneLoader Scene { get; set; } = null!;

    public static SettingStore Setting { get; set; } = null!;

    public static SoundHost Sound { get; set; } = null!;

    public static FormHost UI { get; set; } = null!;

    public static object? WebRequest { get; set; }

    public static BuiltinDataComponent BuiltinData { get; set; } = null!;

    /// <summary>The engine's tween runner (the game's short waits and camera moves).</summary>
    public static TweenEngine Tween { get; set; } = null!;

    /// <summary>Finger events for the local player's steering.</summary>
    public static TouchInput? Touch { get; set; }

    /// <summary>The widget model the forms live in (pointer delivery, layout).</summary>
    public static UiSystem UISystem { get; set; } = null!;

    public static PhysicsWorld Physics { get; set; } = null!;

    /// <summary>Game started and finished events; null when the host writes none.</summary>
    public static AnalyticsService? Analytics { get; set; }

    protected override void Start()
    {
        Engine = base.Engine;
        Log = base.Engine.Log;
        Base = Optional<BaseComponent>();
        Config = Find<ConfigStore>();
        DataNode = null;
        DataTable = Find<TableStore>();
        Debugger = null;
        Download = null;
        Entity = Optional<EntityHost>();
        Event = Find<EventHub>();
        FileSystem = null;
        Fsm = Find<StateMachineHost>();
        Localization = Find<TextCatalog>();
        Network = null;
        ObjectPool = null;
        Procedure = Find<ProcedureMachine>();
        Resource = Optional<ResourceLoader>();
        Scene = Optional<SceneLoader>();
        Setting = Find<SettingStore>();
        Sound = Find<SoundHost>();
        UI = Optional<FormHost>();
        WebRequest = null;
        BuiltinData = Optional<BuiltinDataComponent>();

        Tween = Optional<TweenEngine>();
        Touch = base.Engine.Services.Find<TouchInput>();
        UISystem = Optional<UiSystem>();
        Physics = Optional<PhysicsWorld>();
        Analytics = base.Engine.Services.Find<AnalyticsService>();

        // The progress record belongs to this engine's settings, not to an earlier run in the process.
        SkyDashUserSetting.Forget();
    }

    // The launcher builds every facility; rigs for tools and single-facility tests build only the
    // stores, so only those are missed out loud.
    private T Optional<T>() where T : class => base.Engine.Services.Find<T>()!;

    private T Find<T>() where T : class
    {
        T? found = base.Engine.Services.Find<T>();
        if (found is null) base.Engine.Log.Warning("Framework facility '{0}' is missing.", typeof(T).Name);
        return found!;
    }
}
