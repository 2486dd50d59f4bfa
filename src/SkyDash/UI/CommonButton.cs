/*
 * Drives a button's alpha and sends its commands as the pointer enters, leaves, presses and
 * releases. Enter and exit start a fade that Update advances each frame, while press and release
 * set the alpha directly. A press also plays the click sound through the nearest form above. The
 * command lists are filled from JSON settings by the factory that Register installs.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// Press feedback for a button through its alpha group: dims on hover, dims more while pressed.
/// Its event lists name form operations (commands sent to the receivers above the button).
/// Only the left pointer button counts.
/// </summary>
public sealed class CommonButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public const float FadeTime = 0.3f;
    public const float OnHoverAlpha = 0.7f;
    public const float OnClickAlpha = 0.6f;

    private readonly List<string> m_OnHover = new();
    private readonly List<string> m_OnClick = new();
    private readonly List<string> m_OnUp = new();
    /// <summary>
    /// The one running fade. Handlers stop it before they start another or set the alpha
    /// themselves.
    /// </summary>
    private readonly ValueFade m_fade = new();
    private CanvasGroup? m_CanvasGroup;

    /// <summary>
    /// These are the live lists, so a command added here is sent from the next event on.
    /// </summary>
    public IList<string> OnHover => m_OnHover;
    public IList<string> OnClick => m_OnClick;
    public IList<string> OnUp => m_OnUp;

    public CanvasGroup? CanvasGroup => m_CanvasGroup;

    /// <summary>
    /// Uses the object's own group if it has one, otherwise adds one. The handlers do nothing until
    /// this has run.
    /// </summary>
    protected override void Awake()
    {
        m_CanvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? (CanvasGroup)SceneObject.AddComponent(new CanvasGroup());
    }

    /// <summary>
    /// A button disabled while dimmed may get no exit event, so full alpha is restored here;
    /// otherwise it could come back dim.
    /// </summary>
    protected override void OnDisable()
    {
        m_fade.Stop();
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 1f;
    }

    protected override void Update() => m_fade.Step(Engine.Clock.DeltaTime);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.LeftButton || m_CanvasGroup is null) return;
        m_fade.Stop();
        m_fade.Start(m_CanvasGroup, OnHoverAlpha, FadeTime);
        Invoke(m_OnHover);
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.LeftButton || m_CanvasGroup is null) return;
        m_fade.Stop();
        m_fade.Start(m_CanvasGroup, 1f, FadeTime);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.LeftButton || m_CanvasGroup is null) return;
        // Without this a hover fade still running would overwrite the pressed alpha on the next
        // Update.
        m_fade.Stop();
        m_CanvasGroup.Alpha = OnClickAlpha;
        // Without a form above the button there is no sound, but the commands are still sent.
        OwningForm()?.PlayUISound(SoundIds.UIClick);
        Invoke(m_OnClick);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.LeftButton || m_CanvasGroup is null) return;
        Invoke(m_OnUp);
        // Goes back to the hover level, not to 1; the exit handler does the fade to full alpha.
        m_CanvasGroup.Alpha = OnHoverAlpha;
    }

    /// <summary>
    /// Starts at the button's own object and climbs the parents, so the innermost form wins; null
    /// if there is none.
    /// </summary>
    private UGuiForm? OwningForm()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UGuiForm>() is { } form) return form;
        }
        return null;
    }

    private void Invoke(List<string> commands)
    {
        // Indexing rather than foreach lets a command change the list without an enumeration
        // error.
        for (int i = 0; i < commands.Count; i++) UiSystem.SendCommand(SceneObject, commands[i], this);
    }

    /// <summary>"CommonButton": { "onHover": ["Command", …], "onClick": [...], "onUp": [...] }.</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("CommonButton", static (s, _) =>
        {
            var b = new CommonButton();
            Fill(s, "onHover", b.m_OnHover);
            Fill(s, "onClick", b.m_OnClick);
            Fill(s, "onUp", b.m_OnUp);
            return b;
        });

    private static void Fill(JsonSettings s, string name, List<string> into)
    {
        foreach (string c in s.StringList(name))
        {
            // An empty name is reported when the component is built, not when the button is first
            // pressed.
            if (c.Length == 0) throw s.Error($"'{name}' names must not be empty");
            into.Add(c);
        }
    }
}
