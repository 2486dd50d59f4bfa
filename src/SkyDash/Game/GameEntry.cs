using SkyDash.Platform.Analytics;
using SkyDash.Platform.Config;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Input;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Sound;
using SkyDash.Platform.StateMachines;
using SkyDash.Platform.Tweening;
using PlatformLog = SkyDash.Platform.Logging.Log;

namespace SkyDash;

/// <summary>
/// The start-up scene's registry: every facility the game uses, filled when the component starts
/// (before the first procedure is entered). Game code reaches the platform only through these.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The engine, for creating objects and reading the clock.</summary>
    public static new Engine Engine { get; set; } = null!;

    /// <summary>The framework log, used for every message of the game.</summary>
    public static PlatformLog Log { get; set; } = null!;

    public static ConfigStore Config { get; set; } = null!;

    public static TableStore DataTable { get; set; } = null!;

    public static EventHub Event { get; set; } = null!;

    public static StateMachineHost Fsm { get; set; } = null!;

    public static TextCatalog Localization { get; set; } = null!;

    public static ProcedureMachine Procedure { get; set; } = null!;

    public static SettingStore Setting { get; set; } = null!;

    public static SoundHost Sound { get; set; } = null!;

    public static EntityHost Entity { get; set; } = null!;

    public static FormHost UI { get; set; } = null!;

    public static SceneLoader Scene { get; set; } = null!;

    public static TweenEngine Tween { get; set; } = null!;

    /// <summary>Finger events; null in a host without touch or mouse input.</summary>
    public static TouchInput? Touch { get; set; }

    /// <summary>Game started / finished events; null when the host records none.</summary>
    public static AnalyticsService? Analytics { get; set; }

    protected override void Start()
    {
        Engine = base.Engine;
        Log = base.Engine.Log;
        Config = Find<ConfigStore>();
        DataTable = Find<TableStore>();
        Event = Find<EventHub>();
        Fsm = Find<StateMachineHost>();
        Localization = Find<TextCatalog>();
        Procedure = Find<ProcedureMachine>();
        Setting = Find<SettingStore>();
        Sound = Find<SoundHost>();
        Entity = Find<EntityHost>();
        UI = Find<FormHost>();
        Scene = Find<SceneLoader>();
        Tween = Find<TweenEngine>();
        Touch = base.Engine.Services.Find<TouchInput>();
        Analytics = base.Engine.Services.Find<AnalyticsService>();
    }

    private T Find<T>() where T : class
    {
        T? found = base.Engine.Services.Find<T>();
        if (found is null) base.Engine.Log.Error("Framework facility '{0}' is missing.", typeof(T).Name);
        return found!;
    }
}
