using SkyDash.Platform.Forms;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// Base of the game's forms: fades in on every open, can fade out before closing, and keeps its
/// own drawing layer (and every layer nested in it) in the sort order of its place in its group.
/// The form's buttons reach it through their commands, which <see cref="OnUiCommand"/> receives.
/// A panel (a direct child of fixed size) bigger than the canvas, as a large interface size in a
/// small window makes it, is drawn smaller until it fits, so nothing runs off the window.
/// Hooks as in <see cref="UIFormLogic"/>; an override calls the base first.
/// </summary>
public abstract class UGuiForm : UIFormLogic, IUiCommandReceiver
{
    public const int DepthFactor = 100;
    public const float FadeTime = 0.3f;

    private static object? s_MainFont;

    private Canvas? m_CachedCanvas;
    private CanvasGroup? m_CanvasGroup;
    private readonly List<Canvas> m_CachedCanvasContainer = new();
    private readonly ValueFade m_fade = new();
    private readonly List<RectTransform> m_panels = new();

    /// <summary>Canvas units kept clear beside a panel shrunk to fit.</summary>
    public const float FitMargin = 16f;

    /// <summary>Canvas units kept clear above and below a panel shrunk to fit: room for a notice over its title.</summary>
    public const float FitMarginY = 60f;
    private readonly Action m_closeAfterFade;

    protected UGuiForm() => m_closeAfterFade = CloseAfterFade;

    public int OriginalDepth { get; private set; }

    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    /// <summary>The form's alpha group (after its first open).</summary>
    public CanvasGroup? CanvasGroup => m_CanvasGroup;

    // The panels open now (pause, levels, settings), of every engine; each form asks for its own.
    private static readonly List<UGuiForm> s_openPanels = new();
    private bool m_covered;

    /// <summary>A panel that covers the screen: while one is open, the forms it covers draw nothing.</summary>
    protected virtual bool IsPanel => false;

    /// <summary>A form under the panels (the race's HUD, the home screen), hidden whole while one is open.</summary>
    protected virtual bool HidesUnderPanels => false;

    /// <summary>Whether a panel of this form's game is open.</summary>
    public bool IsUnderPanel
    {
        get
        {
            for (int i = 0; i < s_openPanels.Count; i++)
            {
                if (s_openPanels[i] != this && s_openPanels[i].Engine == Engine) return true;
            }
            return false;
        }
    }

    /// <summary>Seconds the form stays clear after it opens, before its fade-in starts.</summary>
    protected virtual float FadeInDelay => 0f;

    /// <summary>True while a fade of the form runs.</summary>
    public bool IsFading => m_fade.IsRunning;

    public static object? MainFont => s_MainFont;

    /// <summary>The level the forms name: the stored one, which the chooser can change, so never a fixed "1".</summary>
    protected static string LevelText => SkyDashUserSetting.CurLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Close() => Close(false);

    public void Close(bool ignoreFade)
    {
        m_fade.Stop();
        if (ignoreFade) UIExtension.CloseUIForm(GameEntry.UI, this);
        else CloseCo(FadeTime);
    }

    public void PlayUISound(int uiSoundId) => GameEntry.Sound.PlayUISound(uiSoundId, null);

    public static void SetMainFont(object? mainFont)
    {
        if (mainFont is null)
        {
            GameEntry.Log.Error("Main font is invalid.");
            return;
        }
        s_MainFont = mainFont;
    }

    /// <summary>The first descendant of that name with a <typeparamref name="T"/>, or null (logged) when the form has none.</summary>
    protected T? FindWidget<T>(string name) where T : Component
    {
        Transform? t = Transform.FindDeep(name);
        T? widget = t?.SceneObject.GetComponent<T>();
        if (widget is null) GameEntry.Log.Warning("Form '{0}' has no {1} named '{2}'.", Name, typeof(T).Name, name);
        return widget;
    }

    public virtual void OnUiCommand(string command, Component source)
    {
    }

    // Every button of every form clicks, whatever its command does, so the forms need not remember to.
    void IUiCommandReceiver.OnUiCommand(string command, Component source)
    {
        if (source is Button) PlayUISound(SoundIds.UIClick);
        OnUiCommand(command, source);
    }

    /// <summary>Sets the form's texts from the dictionary again, after the language changed while it was open.</summary>
    public virtual void RefreshTexts()
    {
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = SceneObject.GetComponent<Canvas>() ?? (Canvas)SceneObject.AddComponent(new Canvas());
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;

        m_CanvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? (CanvasGroup)SceneObject.AddComponent(new CanvasGroup());

        RectTransform rect = SceneObject.GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());
        rect.FillParent();
        // Pointer hits need nothing more here: the UI system hit-tests every drawing layer.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } child && child.AnchorMin == child.AnchorMax) m_panels.Add(child);
        }
    }

    /// <summary>How much a panel of <paramref name="size"/> is shrunk to fit a canvas of <paramref name="canvas"/> (1 when it fits).</summary>
    public static float FitScale(System.Numerics.Vector2 size, System.Numerics.Vector2 canvas) =>
        MathF.Min(1f, MathF.Min((canvas.X - 2f * FitMargin) / MathF.Max(1f, size.X), (canvas.Y - 2f * FitMarginY) / MathF.Max(1f, size.Y)));

    private void FitPanels()
    {
        if (m_panels.Count == 0 || GameEntry.Engine.Services.Find<UiSystem>() is not { } ui) return;
        System.Numerics.Vector2 canvas = ui.CanvasSize;
        foreach (RectTransform panel in m_panels)
        {
            float fit = FitScale(panel.SizeDelta, canvas);
            if (panel.Transform.LocalScale.X != fit) panel.Transform.LocalScale = new System.Numerics.Vector3(fit, fit, 1f);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        FitPanels();
        if (IsPanel && !s_openPanels.Contains(this)) s_openPanels.Add(this);
        FadeIn();
    }

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // The panels over a paused race still fade in and out, on host time.
        var clock = GameEntry.Engine.Clock;
        m_fade.Step(clock.Paused ? clock.HostDeltaTime : elapseSeconds);
        FitPanels();
        if (HidesUnderPanels && m_CanvasGroup is not null)
        {
            // Nothing of it may show through or around a panel; it comes back as it was.
            bool covered = IsUnderPanel;
            if (covered) m_CanvasGroup.Alpha = 0f;
            else if (m_covered && !m_fade.IsRunning) m_CanvasGroup.Alpha = 1f;
            m_covered = covered;
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        s_openPanels.Remove(this);
        m_fade.Stop();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        SceneObject.GetComponentsInChildren(m_CachedCanvasContainer, includeInactive: true);
        int deltaDepth = UGuiGroupHelper.DepthFactor * uiGroupDepth + DepthFactor * depthInUIGroup - oldDepth + OriginalDepth;
        for (int i = 0; i < m_CachedCanvasContainer.Count; i++) m_CachedCanvasContainer[i].SortingOrder += deltaDepth;
        m_CachedCanvasContainer.Clear();
    }

    private void FadeIn()
    {
        if (m_CanvasGroup is null) return;
        m_CanvasGroup.Alpha = 0f;
        m_fade.Stop();
        m_fade.Start(m_CanvasGroup, 1f, FadeTime, null, FadeInDelay);
    }

    private void CloseCo(float duration)
    {
        if (m_CanvasGroup is null)
        {
            CloseAfterFade();
            return;
        }
        m_fade.Start(m_CanvasGroup, 0f, duration, m_closeAfterFade);
    }

    private void CloseAfterFade()
    {
        if (Available) UIExtension.CloseUIForm(GameEntry.UI, this);
    }
}
