using System.Numerics;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Resources;
using SkyDash.Platform.SceneLoading;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;
using PlatformLog = SkyDash.Platform.Logging.Log;

namespace SkyDash;

/// <summary>
/// Covers the window from start-up until the first form opens, and shows every error logged on
/// the way, so a start-up that cannot finish says why instead of freezing on a blank window.
/// When something the game cannot go on without fails (a table, a scene, a template, a form or
/// a row the game asks for), <see cref="Fail"/> puts the screen back up with that error and
/// records it in <see cref="Failure"/>, which a host without a window turns into its exit.
/// <see cref="Progress"/> tells a host how far start-up has come, for the bar it draws.
/// </summary>
public sealed class LoadingScreen : Component, ILogSink
{
    public const int SortingOrder = 30000;
    public const int MaxShownErrors = 6;

    private readonly List<string> m_errors = new();
    private readonly EventHandler<GameEventArgs> m_onFormOpened;
    private readonly EventHandler<GameEventArgs> m_onSceneFailed;
    private readonly EventHandler<GameEventArgs> m_onFormFailed;
    private readonly EventHandler<GameEventArgs> m_onEntityFailed;
    private Label? m_status;
    private Label? m_errorText;
    private EventHub? m_events;
    private bool m_errorsChanged;
    private bool m_started;

    public LoadingScreen()
    {
        m_onFormOpened = OnFormOpened;
        m_onSceneFailed = OnSceneFailed;
        m_onFormFailed = OnFormFailed;
        m_onEntityFailed = OnEntityFailed;
    }

    /// <summary>The first error that stopped the game from going on, or null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Errors logged while the screen was up, oldest first.</summary>
    public IReadOnlyList<string> Errors => m_errors;

    /// <summary>The title: the game's name, or what went wrong once something did.</summary>
    public string StatusText => m_status?.Text ?? "";

    /// <summary>What the screen shows below its title (empty while all is well).</summary>
    public string ErrorText => m_errorText?.Text ?? "";

    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>The sky blue behind the bar; a window shows it before anything else is ready.</summary>
    public static readonly Color4 BackgroundColor = new(0.36f, 0.72f, 0.93f, 1f);

    /// <summary>
    /// How far start-up has come, 0 to 1, never going back: the steps before the loads, the
    /// package check, the share of preload's loads done, then waiting for the first form.
    /// </summary>
    public float Progress { get; private set; }

    // Where each start-up step begins on the bar; preload's loads fill the span up to MainStart.
    internal const float SplashStart = 0.05f;
    internal const float ResourcesStart = 0.1f;
    internal const float PreloadStart = 0.2f;
    internal const float MainStart = 0.9f;

    /// <summary>Builds the screen on a persistent object of <paramref name="engine"/>.</summary>
    public static LoadingScreen Create(Platform.Core.Engine engine)
    {
        var root = new SceneObject(engine, "Loading Screen", engine.Scenes.Persistent);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        var back = new SceneObject("Background", root);
        AddRect(back, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // A target for the pointer, so a screen put back over a form keeps clicks off the form below.
        back.AddComponent(new Image { Color = BackgroundColor, PointerTarget = true });

        var status = new SceneObject("TextStatus", root);
        AddRect(status, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 120f), new Vector2(-60f, 90f));
        var statusLabel = new Label { Text = "SkyDash", FontSize = 72f, Outline = true, OutlineColor = new Color4(0.1f, 0.25f, 0.45f, 1f) };
        status.AddComponent(statusLabel);

        var errors = new SceneObject("TextError", root);
        AddRect(errors, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -160f), new Vector2(-80f, 420f));
        var errorLabel = new Label { RichText = false, FontSize = 26f, Alignment = TextAlignment.UpperCenter, Color = new Color4(1f, 0.95f, 0.9f, 1f), Outline = true, OutlineColor = new Color4(0.55f, 0.1f, 0.1f, 1f) };
        errors.AddComponent(errorLabel);

        var screen = new LoadingScreen { m_status = statusLabel, m_errorText = errorLabel };
        root.AddComponent(screen);
        engine.Services.Add(screen);
        return screen;
    }

    protected override void Awake()
    {
        Engine.Log.AddSink(this);
        m_events = Engine.Services.Find<EventHub>();
        m_events?.Subscribe(OpenUIFormSuccessEventArgs.EventId, m_onFormOpened);
        m_events?.Subscribe(LoadSceneFailureEventArgs.EventId, m_onSceneFailed);
        m_events?.Subscribe(OpenUIFormFailureEventArgs.EventId, m_onFormFailed);
        m_events?.Subscribe(ShowEntityFailureEventArgs.EventId, m_onEntityFailed);
    }

    /// <summary>
    /// Logs <paramref name="format"/> as an error and stops the game there: the screen comes back
    /// over whatever was showing, with the error. Later failures are shown too; the first one stays
    /// in <see cref="Failure"/>.
    /// </summary>
    public void Fail(string format, params object?[] args)
    {
        string message = PlatformLog.Format(format, args);
        Failure ??= message;
        Progress = MathF.Max(Progress, CurrentProgress());
        if (IsAttached) SceneObject.SetActive(true);
        Engine.Log.Error(message);
    }

    /// <summary>Stops the game through the launched loading screen (just logs the error when there is none, as in a bare test rig).</summary>
    public static void FailStartUp(string format, params object?[] args)
    {
        LoadingScreen? screen = GameEntry.Engine?.Services.Find<LoadingScreen>();
        if (screen is not null) screen.Fail(format, args);
        else GameEntry.Log.Error(format, args);
    }

    protected override void Update()
    {
        if (SceneObject.ActiveSelf) Progress = MathF.Max(Progress, CurrentProgress());
        if (!m_errorsChanged || m_errorText is null) return;
        m_errorsChanged = false;
        m_errorText.Text = string.Join("\n\n", m_errors);
        if (m_status is not null) m_status.Text = m_started ? "SkyDash cannot go on" : "SkyDash could not start";
    }

    protected override void OnDestroy()
    {
        Engine.Log.RemoveSink(this);
        if (m_events is null) return;
        Unsubscribe(m_events, OpenUIFormSuccessEventArgs.EventId, m_onFormOpened);
        Unsubscribe(m_events, LoadSceneFailureEventArgs.EventId, m_onSceneFailed);
        Unsubscribe(m_events, OpenUIFormFailureEventArgs.EventId, m_onFormFailed);
        Unsubscribe(m_events, ShowEntityFailureEventArgs.EventId, m_onEntityFailed);
    }

    private static void Unsubscribe(EventHub events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler)) events.Unsubscribe(id, handler);
    }

    public void Write(LogLevel level, string message)
    {
        if (!Shows(level)) return;
        if (m_errors.Count == MaxShownErrors) m_errors.RemoveAt(0);
        m_errors.Add(message);
        m_errorsChanged = true;
    }

    // Lines the screen does not show (all of them once a race runs) cost no string.
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (Shows(level)) Write(level, message.ToString());
    }

    private bool Shows(LogLevel level) => level == LogLevel.Error && IsAttached && SceneObject.ActiveSelf;

    // Once a form is up the game runs; what went wrong on the way is in the log.
    private void OnFormOpened(object? sender, GameEventArgs e)
    {
        if (Failure is not null) return;
        Progress = 1f;
        m_started = true;
        SceneObject.SetActive(false);
    }

    private void OnSceneFailed(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneFailureEventArgs)e;
        Fail("Can not load scene '{0}': {1}", ne.SceneAssetName, WithoutPath(ne.ErrorMessage, ne.SceneAssetName));
    }

    private void OnFormFailed(object? sender, GameEventArgs e)
    {
        var ne = (OpenUIFormFailureEventArgs)e;
        Fail("Can not open UI form '{0}': {1}", ne.UIFormAssetName, WithoutPath(ne.ErrorMessage, ne.UIFormAssetName));
    }

    private void OnEntityFailed(object? sender, GameEventArgs e)
    {
        var ne = (ShowEntityFailureEventArgs)e;
        Fail("Can not show entity '{0}': {1}", ne.EntityAssetName, WithoutPath(ne.ErrorMessage, ne.EntityAssetName));
    }

    // Content errors start with the file's path, which the message names already.
    private static string WithoutPath(string error, string assetPath) =>
        error.StartsWith(assetPath + ": ", StringComparison.Ordinal) ? error[(assetPath.Length + 2)..] : error;

    private float CurrentProgress()
    {
        switch (Engine.Services.Find<ProcedureMachine>()?.CurrentProcedure)
        {
            case ProcedureSplash:
                return SplashStart;
            case ProcedureInitResources:
                ResourceLoader? resources = Engine.Services.Find<ResourceLoader>();
                return resources is { IsInitialized: true } ? PreloadStart : ResourcesStart;
            case ProcedurePreload preload:
                return PreloadStart + (MainStart - PreloadStart) * LoadedShare(preload.LoadedFlags);
            case ProcedureMain:
                return MainStart;
            default:
                return 0f;
        }
    }

    private static float LoadedShare(IReadOnlyDictionary<string, bool> flags)
    {
        if (flags.Count == 0) return 0f;
        int loaded = 0;
        foreach (bool done in flags.Values)
        {
            if (done) loaded++;
        }
        return loaded / (float)flags.Count;
    }

    private static void AddRect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        obj.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, AnchoredPosition = position, SizeDelta = sizeDelta });
}
