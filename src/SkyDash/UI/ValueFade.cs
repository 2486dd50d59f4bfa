using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// A frame-driven move of an alpha group's alpha (or of any float value) from where it is to a
/// target over a duration, linear and clamped to 0..1, ending exactly on the target. Its owner
/// steps it once per frame; one instance is reused for every fade of its owner.
/// </summary>
public sealed class ValueFade
{
    private CanvasGroup? m_canvasGroup;
    private Func<float>? m_getter;
    private Action<float>? m_setter;
    private Action? m_completed;
    private float m_start;
    private float m_target;
    private float m_duration;
    private float m_elapsed;

    public bool IsRunning { get; private set; }

    public void Start(CanvasGroup canvasGroup, float alpha, float duration, Action? completed = null, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        Reset(completed);
        m_canvasGroup = canvasGroup;
        m_start = canvasGroup.Alpha;
        Begin(alpha, duration);
        m_elapsed = -delay;
    }

    public void Start(Func<float> getter, Action<float> setter, float value, float duration, Action? completed = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Reset(completed);
        m_getter = getter;
        m_setter = setter;
        m_start = getter();
        Begin(value, duration);
    }

    /// <summary>Ends the fade where it is, without its completion.</summary>
    public void Stop() => Reset(null);

    /// <summary>Advances by one frame's elapsed time; the completion runs on the frame that reaches the target.</summary>
    public void Step(float elapseSeconds)
    {
        if (!IsRunning) return;
        if (m_elapsed < m_duration)
        {
            m_elapsed += elapseSeconds;
            if (m_elapsed < m_duration)
            {
                Set(Math.Clamp(m_start + (m_target - m_start) * (MathF.Max(0f, m_elapsed) / m_duration), 0f, 1f));
                return;
            }
        }
        Set(m_target);
        Action? completed = m_completed;
        Reset(null);
        completed?.Invoke();
    }

    private void Begin(float target, float duration)
    {
        m_target = target;
        m_duration = duration;
        m_elapsed = 0f;
        IsRunning = true;
    }

    private void Set(float value)
    {
        if (m_canvasGroup is not null) m_canvasGroup.Alpha = value;
        else m_setter?.Invoke(value);
    }

    private void Reset(Action? completed)
    {
        IsRunning = false;
        m_canvasGroup = null;
        m_getter = null;
        m_setter = null;
        m_completed = completed;
    }
}
