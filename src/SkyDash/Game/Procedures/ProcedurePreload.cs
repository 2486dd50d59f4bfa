/*
 * Requests every asset the game needs at start-up and polls until all have arrived. OnEnter
 * subscribes to the load events and then issues the requests, each of which enters its asset path
 * in m_LoadedFlag as false. The success handlers turn those flags true, and OnUpdate moves on to
 * ProcedureMain when none is false. A failed load, or a config that CheckConfig rejects, reports
 * through LoadingScreen.FailStartUp and leaves its flag false, so the change of state is not
 * reached. OnLeave removes the subscriptions.
 */
using SkyDash.Platform.Config;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Events;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Loads the config, the data tables (<see cref="GameTables"/>) and the dictionary, and moves on once every load has
/// reported success. A failed load leaves its flag false and stops start-up with its error.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>
    /// Keyed by asset path, compared ordinally: the path in a success event must match the
    /// requested one exactly, case included, or the requested entry stays false.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);
    private readonly EventHandler<GameEventArgs> m_onLoadConfigSuccess;
    private readonly EventHandler<GameEventArgs> m_onLoadConfigFailure;
    private readonly EventHandler<GameEventArgs> m_onLoadDataTableSuccess;
    private readonly EventHandler<GameEventArgs> m_onLoadDataTableFailure;
    private readonly EventHandler<GameEventArgs> m_onLoadDictionarySuccess;
    private readonly EventHandler<GameEventArgs> m_onLoadDictionaryFailure;

    /// <summary>
    /// The delegates are made once and kept, so OnEnter and OnLeave hand the same instances to
    /// Subscribe and Unsubscribe.
    /// </summary>
    public ProcedurePreload()
    {
        m_onLoadConfigSuccess = OnLoadConfigSuccess;
        m_onLoadConfigFailure = OnLoadConfigFailure;
        m_onLoadDataTableSuccess = OnLoadDataTableSuccess;
        m_onLoadDataTableFailure = OnLoadDataTableFailure;
        m_onLoadDictionarySuccess = OnLoadDictionarySuccess;
        m_onLoadDictionaryFailure = OnLoadDictionaryFailure;
    }

    public override bool UseNativeDialog => true;

    /// <summary>Runs once every load has succeeded, just before the first attempt is created (a host's level choice).</summary>
    public Action? Completed { get; set; }

    /// <summary>Asset paths requested so far and whether each has loaded.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlags => m_LoadedFlag;

    protected override void OnEnter(Fsm<ProcedureMachine> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Subscribing comes before the requests, so a load that finishes inside its own request
        // call is still heard.
        EventHub events = GameEntry.Event;
        events.Subscribe(LoadConfigSuccessEventArgs.EventId, m_onLoadConfigSuccess);
        events.Subscribe(LoadConfigFailureEventArgs.EventId, m_onLoadConfigFailure);
        events.Subscribe(LoadDataTableSuccessEventArgs.EventId, m_onLoadDataTableSuccess);
        events.Subscribe(LoadDataTableFailureEventArgs.EventId, m_onLoadDataTableFailure);
        events.Subscribe(LoadDictionarySuccessEventArgs.EventId, m_onLoadDictionarySuccess);
        events.Subscribe(LoadDictionaryFailureEventArgs.EventId, m_onLoadDictionaryFailure);

        // Drops the flags of an earlier visit; a path left false there and not requested again
        // would block OnUpdate for good.
        m_LoadedFlag.Clear();
        PreloadResources();
    }

    protected override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // An empty dictionary would pass this loop at once. That can't happen after OnEnter,
        // because PreloadResources always enters at least the config and the dictionary.
        foreach (bool loaded in m_LoadedFlag.Values)
        {
            if (!loaded) return;
        }
        // Comes before the change of state because ProcedureMain creates the game as it is
        // entered; a choice made later would miss that.
        Completed?.Invoke();
        ChangeState<ProcedureMain>(procedureOwner);
    }

    protected override void OnLeave(Fsm<ProcedureMachine> procedureOwner, bool isShutdown)
    {
        // Mirrors the subscriptions in OnEnter one for one; an event added there needs its removal
        // here, or entering again would subscribe its handler a second time.
        EventHub events = GameEntry.Event;
        events.Unsubscribe(LoadConfigSuccessEventArgs.EventId, m_onLoadConfigSuccess);
        events.Unsubscribe(LoadConfigFailureEventArgs.EventId, m_onLoadConfigFailure);
        events.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, m_onLoadDataTableSuccess);
        events.Unsubscribe(LoadDataTableFailureEventArgs.EventId, m_onLoadDataTableFailure);
        events.Unsubscribe(LoadDictionarySuccessEventArgs.EventId, m_onLoadDictionarySuccess);
        events.Unsubscribe(LoadDictionaryFailureEventArgs.EventId, m_onLoadDictionaryFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// Issues all requests without waiting between them, so the loads must not depend on one
    /// another's order. A table added to GameTables.All is loaded and waited for with no change
    /// here.
    /// </summary>
    private void PreloadResources()
    {
        LoadConfig(Constant.Config.DefaultConfigName);
        foreach (GameTable table in GameTables.All) LoadDataTable(table.Name);
        LoadDictionary("Default");
    }

    private void LoadConfig(string configName)
    {
        string configAssetName = AssetUtility.GetConfigAsset(configName, false);
        // The flag is set before the request: if the load reported success inside ReadData,
        // setting it afterwards would overwrite true with false and start-up would wait forever.
        m_LoadedFlag[configAssetName] = false;
        GameEntry.Config.ReadData(configAssetName, Constant.AssetPriority.ConfigAsset, this);
    }

    private void LoadDataTable(string dataTableName)
    {
        string dataTableAssetName = AssetUtility.GetDataTableAsset(dataTableName, false);
        m_LoadedFlag[dataTableAssetName] = false;
        // Passing this as user data lets the handlers recognise their own requests; the table is
        // requested by name but tracked by path.
        GameEntry.DataTable.LoadDataTable(dataTableName, dataTableAssetName, this);
    }

    private void LoadDictionary(string dictionaryName)
    {
        string dictionaryAssetName = AssetUtility.GetDictionaryAsset(dictionaryName, false);
        m_LoadedFlag[dictionaryAssetName] = false;
        GameEntry.Localization.ReadData(dictionaryAssetName, Constant.AssetPriority.DictionaryAsset, this);
    }

    private void OnLoadConfigSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadConfigSuccessEventArgs)e;
        // Events reach handlers for loads requested elsewhere too; without this test their paths
        // would be added to the flags.
        if (ne.UserData != this) return;
        // A config that loads but holds an unusable value counts as not loaded, so its flag stays
        // false.
        if (!CheckConfig(ne.AssetPath)) return;
        m_LoadedFlag[ne.AssetPath] = true;
        GameEntry.Log.Info("Load config '{0}' OK.", ne.AssetPath);
    }

    // The keys the game reads and the values it can race with: an Infinity road height or a
    // thousand opponents would stall the first attempt with nothing said.
    private static readonly (string Key, float Min, float Max, bool Whole)[] s_ConfigRanges =
    {
        (Constant.Config.RoadWidth, 1f, 100f, false),
        (Constant.Config.RoadHeight, 0.1f, 100f, false),
        (Constant.Config.AICount, 0f, 20f, true),
        (Constant.Config.AIDistanceValid, 0f, 10f, false),
    };

    /// <summary>
    /// Tests each entry of s_ConfigRanges against the loaded config and stops at the first bad one,
    /// so several wrong values are reported one per start.
    /// </summary>
    private static bool CheckConfig(string assetPath)
    {
        foreach ((string key, float min, float max, bool whole) in s_ConfigRanges)
        {
            // A missing key becomes an empty text, which neither parser accepts, so it fails like
            // a malformed value. Parsing is culture-independent, so "0.5" reads the same on every
            // system. With whole set, "2.5" is refused even inside the range: an AICount of "20"
            // passes, "21" and "2.5" do not. NaN parses as a float but fails both comparisons, and
            // Infinity exceeds the maximum.
            string text = GameEntry.Config.HasConfig(key) ? GameEntry.Config.GetString(key).Trim() : "";
            bool ok = whole
                ? int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) && i >= min && i <= max
                : float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && f >= min && f <= max;
            if (ok) continue;
            // The message tells an absent key ("missing") from one that is present but blank,
            // which shows as an empty value.
            LoadingScreen.FailStartUp("Config '{0}': '{1}' is '{2}'; it must be {3} from {4} to {5}.",
                assetPath, key, GameEntry.Config.HasConfig(key) ? text : "missing", whole ? "a whole number" : "a number", min, max);
            return false;
        }
        return true;
    }

    private void OnLoadConfigFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadConfigFailureEventArgs)e;
        if (ne.UserData != this) return;
        LoadingScreen.FailStartUp("Can not load config '{0}' from '{1}' with error message '{2}'.", ne.AssetPath, ne.AssetPath, ne.ErrorMessage);
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableSuccessEventArgs)e;
        if (ne.UserData != this) return;
        // Unlike the config, a table's values are not checked here; a reported success is enough.
        m_LoadedFlag[ne.AssetPath] = true;
        GameEntry.Log.Info("Load data table '{0}' OK.", ne.AssetPath);
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableFailureEventArgs)e;
        if (ne.UserData != this) return;
        LoadingScreen.FailStartUp("Can not load data table '{0}' from '{1}' with error message '{2}'.", ne.AssetPath, ne.AssetPath, ne.ErrorMessage);
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionarySuccessEventArgs)e;
        if (ne.UserData != this) return;
        m_LoadedFlag[ne.AssetPath] = true;
        GameEntry.Log.Info("Load dictionary '{0}' OK.", ne.AssetPath);
    }

    /// <summary>
    /// Setting no flag is what keeps OnUpdate waiting, as in the other failure handlers; the game
    /// can't go on with its texts missing.
    /// </summary>
    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        var ne = (LoadDictionaryFailureEventArgs)e;
        if (ne.UserData != this) return;
        LoadingScreen.FailStartUp("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", ne.AssetPath, ne.AssetPath, ne.ErrorMessage);
    }
}
