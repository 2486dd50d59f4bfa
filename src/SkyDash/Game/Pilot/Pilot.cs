using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The built-in player. It presses the forms' buttons with UI pointer events and steers the local
/// player only with a mouse drag on TouchInput, as a person would: it keeps to the middle of the
/// road through every bend, cuts across a bend on its wings where it judges it can land (see
/// <see cref="GlideJudge"/>), and now and then misjudges a cut, so some attempts end in the sea.
/// </summary>
public sealed partial class Pilot : Component
{
    public const float ButtonDwellSeconds = 1.2f;
    public const float MaxDragPixelsPerFrame = 36f;

    private readonly Random m_random;
    private SceneObject? m_pressed;
    private Vector2 m_pressPoint;
    private float m_formSeen = -1f;
    private UGuiForm? m_form;
    private bool m_fingerDown;
    private Vector2 m_finger;

    public Pilot(int seed) => m_random = new Random(unchecked(seed * 7919 + 17));

    protected override void Update()
    {
        UiSystem? ui = GameEntry.UISystem;
        if (ui is null) return;
        if (m_pressed is not null)
        {
            // Release on the frame after the press, where the press happened.
            ui.PointerUp(m_pressPoint, PointerEventData.LeftButton);
            m_pressed = null;
            return;
        }
        // A paused race waits for the person at the keyboard, not for the pilot.
        if (Game.Instance?.CurrentGame is not StageGame stage || stage.Pausing.IsPaused) return;

        switch (stage.Status)
        {
            case GameStatus.CameraMoveEndAtStart:
                PressWhenReady(ui, UIFormId.HomeForm, HomeForm.StartCommand);
                break;
            case GameStatus.Playing:
                Steer(ui, stage);
                break;
            case GameStatus.Fail:
                ReleaseFinger();
                PressWhenReady(ui, UIFormId.FailForm, FailForm.AgainCommand);
                break;
            case GameStatus.Success:
                ReleaseFinger();
                PressWhenReady(ui, UIFormId.SuccessForm, SuccessForm.NextCommand);
                break;
            default:
                ReleaseFinger();
                break;
        }
    }

    private void PressWhenReady(UiSystem ui, UIFormId formId, string command)
    {
        UGuiForm? form = GameEntry.UI.GetUIForm(formId);
        if (form is null || !form.Available)
        {
            m_form = null;
            return;
        }
        float now = (float)Engine.Clock.Time;
        if (form != m_form)
        {
            m_form = form;
            m_formSeen = now;
        }
        if (now - m_formSeen < ButtonDwellSeconds || form.IsFading) return;
        Button? button = FindButton(form.SceneObject, command);
        if (button is null) return;
        ui.BuildDrawList();
        UiRect r = button.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        if (ui.HitTest(center) is not SceneObject hit || !hit.Transform.IsChildOf(button.Transform)) return;
        ui.PointerDown(center, PointerEventData.LeftButton);
        m_pressed = hit;
        m_pressPoint = center;
        m_formSeen = float.MaxValue;
    }

    private static Button? FindButton(SceneObject root, string command)
    {
        Button? b = root.GetComponent<Button>();
        if (b is not null && b.Commands.Contains(command)) return b;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            Button? found = FindButton(root.Transform.GetChild(i).SceneObject, command);
            if (found is not null) return found;
        }
        return null;
    }

    private void ReleaseFinger()
    {
        ForgetPlan();
        if (!m_fingerDown) return;
        GameEntry.Touch?.FingerUp(Finger.MouseIndex, m_finger);
        m_fingerDown = false;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
