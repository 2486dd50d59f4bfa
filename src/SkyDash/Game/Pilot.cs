/*
 * Drives the game from Update, which first finishes a pending button press and then acts on the
 * stage's status: it presses a form's button at the start, after a fail and after a success, and
 * steers while playing. A press spans two updates, with the pressed object and point kept in
 * fields between them. Steering keeps one simulated finger down and turns the heading error into a
 * sideways drag. A shortcut only replaces the distance aimed at, so the same steering code follows
 * both road and cut.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The built-in player. It presses the forms' buttons with UI pointer events and steers the local
/// player only with a mouse drag on TouchInput, as a person would: it follows the road a little
/// ahead, now and then cuts across a bend on its wings when the far road looks within gliding
/// reach, and judges that reach by eye, so some cuts end in the sea.
/// </summary>
public sealed class Pilot : Component
{
    public const float ButtonDwellSeconds = 1.2f;
    public const float LookAheadDistance = 14f;
    public const float MaxDragPixelsPerFrame = 36f;
    public const float DecisionInterval = 0.5f;
    public const float ShortcutChance = 0.3f;

    private const int RoadMask = (1 << PlayerLayer.Road) | (1 << PlayerLayer.EndRoad);

    private readonly Random m_random;
    private SceneObject? m_pressed;
    private Vector2 m_pressPoint;
    /// <summary>
    /// Clock time when m_form was first seen available; float.MaxValue once its button has been
    /// pressed.
    /// </summary>
    private float m_formSeen = -1f;
    private UGuiForm? m_form;
    private bool m_fingerDown;
    private Vector2 m_finger;
    private float m_nextDecision;
    /// <summary>
    /// Distance along the road that a shortcut aims at; negative means none is under way.
    /// </summary>
    private float m_shortcutDistance = -1f;
    private float m_shortcutUntil;

    /// <summary>
    /// Equal seeds give equal choices, and a large seed wraps round instead of throwing.
    /// </summary>
    public Pilot(int seed) => m_random = new Random(unchecked(seed * 7919 + 17));

    /// <summary>Shortcuts tried so far (glides aimed across a bend).</summary>
    public int ShortcutsTried { get; private set; }

    protected override void Update()
    {
        UiSystem? ui = GameEntry.UISystem;
        if (ui is null) return;
        // Comes before the stage check, so a press is still released if the stage has gone or its
        // status has changed meanwhile.
        if (m_pressed is not null)
        {
            // Release on the frame after the press, where the press happened.
            ui.PointerUp(m_pressPoint, PointerEventData.LeftButton);
            m_pressed = null;
            return;
        }
        if (Game.Instance?.CurrentGame is not StageGame stage) return;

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
            // Forgetting the form makes the dwell start afresh when it is available again.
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
        // The topmost hit must be the button or something inside it. If another element covers the
        // centre, nothing is pressed and the next update tries again.
        if (ui.HitTest(center) is not SceneObject hit || !hit.Transform.IsChildOf(button.Transform)) return;
        ui.PointerDown(center, PointerEventData.LeftButton);
        m_pressed = hit;
        m_pressPoint = center;
        // Makes the elapsed time hugely negative, so the dwell test blocks a second press until
        // this method sees the form unavailable or is given a different one.
        m_formSeen = float.MaxValue;
    }

    /// <summary>
    /// Searches depth first, testing the object itself before its children; null when no button
    /// carries the command.
    /// </summary>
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

    private void Steer(UiSystem ui, StageGame stage)
    {
        MyPlayerEntity? me = stage.MyPlayerEntity;
        SplineRoad? road = stage.Spline;
        TouchInput? touch = GameEntry.Touch;
        if (me is null || road is null || touch is null || me.IsComplete)
        {
            ReleaseFinger();
            return;
        }
        // On a 540 by 960 screen this is (270, 768).
        var home = new Vector2(ui.ScreenWidth * 0.5f, ui.ScreenHeight * 0.8f);
        if (!m_fingerDown)
        {
            m_finger = home;
            touch.FingerDown(Finger.MouseIndex, m_finger);
            m_fingerDown = true;
            return;
        }

        Vector3 p = me.CachedTransform.Position;
        float length = road.Length;
        float along = road.GetNearestProgress(p) * length;
        float now = (float)Engine.Clock.Time;
        // A shortcut ends 3 units short of its target, or at its time limit if the target is never
        // reached.
        if (m_shortcutDistance >= 0f && (along >= m_shortcutDistance - 3f || now > m_shortcutUntil)) m_shortcutDistance = -1f;
        if (m_shortcutDistance < 0f && now >= m_nextDecision)
        {
            m_nextDecision = now + DecisionInterval;
            if (me.fsm?.CurrentState is MyPlayerStateMoveOnRoad && m_random.NextDouble() < ShortcutChance) ConsiderShortcut(me, road, p, along, now);
        }

        float aim = m_shortcutDistance >= 0f ? m_shortcutDistance : along + LookAheadDistance;
        Vector3 target = road.GetPositionAtDistance(Math.Clamp(aim, 0f, length));
        // With X as the first argument, 0 degrees points along +Z and 90 along +X.
        float desired = MathF.Atan2(target.X - p.X, target.Z - p.Z) * (180f / MathF.PI);
        float diff = Wrap(desired - me.rotateY);
        // Converts the turn still needed into pixels at the player's own drag scale. The cap
        // spreads a sharp turn over several frames.
        float pixels = Math.Clamp(diff / MyPlayerEntity.DragDegreesPerPixel, -MaxDragPixelsPerFrame, MaxDragPixelsPerFrame);
        // A hand is never perfectly still.
        pixels += (float)(m_random.NextDouble() - 0.5) * 2f;

        m_finger.X += pixels;
        if (m_finger.X < 20f || m_finger.X > ui.ScreenWidth - 20f)
        {
            // Out of room: lift and put the finger down again in the middle.
            touch.FingerUp(Finger.MouseIndex, m_finger);
            // ReleaseFinger is not used here because it would also drop the shortcut; the aim must
            // survive this lift.
            m_fingerDown = false;
            return;
        }
        touch.FingerMove(Finger.MouseIndex, m_finger);
    }

    private void ConsiderShortcut(MyPlayerEntity me, SplineRoad road, Vector3 p, float along, float now)
    {
        DRPlayer? row = me.playerConfigData;
        WingsEntity? wings = me.wingsEntity;
        // A shrink rate of zero or less would break the division that gives the glide time below.
        if (row is null || wings is null || row.WingsZoomOutValue <= 0f) return;
        float ahead = 35f + (float)m_random.NextDouble() * 35f;
        float to = along + ahead;
        if (to >= road.Length) return;
        Vector3 target = road.GetPositionAtDistance(to);
        float straight = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z));
        // Only a real bend is worth cutting: with 50 units of road ahead, the straight line must
        // be at most 42.5.
        if (straight > ahead * 0.85f) return;
        // Off the edge it sinks at its glide fall speed: the far road must lie that much lower,
        // and be reached before the wings are spent. The eye misjudges both a little.
        float flightSeconds = straight / Math.Max(1f, row.FlySpeedWithWings);
        float glideSeconds = (wings.wingsScale.X - row.MinWingsScale) / row.WingsZoomOutValue;
        // Ranges from 0.8 to 1.1. At 0.8 a flight of up to 1.25 times the glide time is accepted
        // and 80% of the needed drop suffices; above 1 both tests turn stricter.
        float judgement = 0.8f + (float)m_random.NextDouble() * 0.3f;
        if (flightSeconds > glideSeconds / judgement) return;
        if (p.Y - target.Y < row.MaxFallSpeedWithWings * flightSeconds * judgement) return;
        // Looks from 20 above the target to 40 below it for a road surface; without a physics
        // world this test is skipped.
        if (GameEntry.Physics is PhysicsWorld physics && !physics.Raycast(target + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 60f, RoadMask, out _))
            return;
        m_shortcutDistance = to;
        // The expected flight time plus two seconds of slack.
        m_shortcutUntil = now + straight / Math.Max(1f, row.FlySpeedWithWings) + 2f;
        ShortcutsTried++;
    }

    private void ReleaseFinger()
    {
        // Cleared before the early return, so a shortcut is forgotten even when the finger is
        // already up.
        m_shortcutDistance = -1f;
        if (!m_fingerDown) return;
        GameEntry.Touch?.FingerUp(Finger.MouseIndex, m_finger);
        m_fingerDown = false;
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign and lies within 360 either way, so one correction is
        // enough: 350 becomes -10 and -190 becomes 170.
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
