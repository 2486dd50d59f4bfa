using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The play form's "how to steer" card: shown through the countdown and the first seconds of a
/// race while <see cref="Pending"/> holds (a first run, or asked for on the settings panel), with
/// a mouse that sways left and right. It leaves once the player has steered for
/// <see cref="SteerSeconds"/> or takes off on the wings, and then is not pending any more.
/// </summary>
public sealed class ControlsHint : Component
{
    public const float SteerSeconds = 1f;
    public const float FadeSeconds = 0.3f;
    public const float SwayPeriod = 1.4f;
    public const float SwayWidth = 70f;

    private readonly Action<Finger> m_onFingerUpdate;
    private CanvasGroup? m_group;
    private RectTransform? m_mouse;
    private TouchInput? m_touch;
    private float m_alpha;
    private float m_age;
    private float m_steered;
    private bool m_steeredThisFrame;
    private bool m_leaving;

    public ControlsHint() => m_onFingerUpdate = OnFingerUpdate;

    /// <summary>True when the next race shows the hint; nothing stored yet counts as true.</summary>
    public static bool Pending
    {
        get => GameEntry.Setting.GetBool(Constant.Setting.ControlsHint, true);
        set
        {
            GameEntry.Setting.SetBool(Constant.Setting.ControlsHint, value);
            GameEntry.Setting.Save();
        }
    }

    /// <summary>True while the card is on screen (fading out included).</summary>
    public bool IsShowing => SceneObject.ActiveSelf && m_alpha > 0f;

    /// <summary>Seconds of steering counted so far in this race.</summary>
    public float SteeredSeconds => m_steered;

    /// <summary>Called when the play form opens: shows the card if it is pending, else keeps it hidden.</summary>
    public void Begin()
    {
        m_group ??= SceneObject.GetComponent<CanvasGroup>();
        m_mouse ??= Transform.FindDeep("HintMouse")?.SceneObject.GetComponent<RectTransform>();
        m_age = m_steered = 0f;
        m_leaving = m_steeredThisFrame = false;
        bool show = Pending;
        m_alpha = 0f;
        if (m_group is not null) m_group.Alpha = 0f;
        SceneObject.SetActive(show);
        if (show) Listen(true);
    }

    /// <summary>Called when the play form closes.</summary>
    public void End()
    {
        Listen(false);
        SceneObject.SetActive(false);
    }

    private void Listen(bool on)
    {
        if (on && m_touch is null && GameEntry.Touch is TouchInput touch)
        {
            m_touch = touch;
            touch.OnFingerUpdate += m_onFingerUpdate;
        }
        else if (!on && m_touch is not null)
        {
            m_touch.OnFingerUpdate -= m_onFingerUpdate;
            m_touch = null;
        }
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (finger.ScreenDelta.X != 0f) m_steeredThisFrame = true;
    }

    protected override void Update()
    {
        float dt = Engine.Clock.DeltaTime;
        m_age += dt;
        var stage = Game.Instance?.CurrentGame as StageGame;
        if (!m_leaving && stage?.Status == GameStatus.Playing)
        {
            if (m_steeredThisFrame) m_steered += dt;
            if (m_steered >= SteerSeconds || stage.MyPlayerEntity?.fsm?.CurrentState is MyPlayerStateFlyWithWings) Leave();
        }
        m_steeredThisFrame = false;

        m_alpha = Math.Clamp(m_alpha + (m_leaving ? -dt : dt) / FadeSeconds, 0f, 1f);
        if (m_group is not null) m_group.Alpha = m_alpha;
        if (m_mouse is not null)
            m_mouse.AnchoredPosition = new Vector2(SwayWidth * MathF.Sin(m_age * MathF.Tau / SwayPeriod), m_mouse.AnchoredPosition.Y);
        if (m_leaving && m_alpha <= 0f) End();
    }

    private void Leave()
    {
        m_leaving = true;
        Listen(false);
        Pending = false;
    }

    protected override void OnDestroy()
    {
        Listen(false);
        base.OnDestroy();
    }
}
