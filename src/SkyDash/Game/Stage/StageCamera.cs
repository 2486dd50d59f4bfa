using System.Numerics;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>Camera direction: presets that tween the rig's follow and aim offsets.</summary>
public sealed class StageCamera
{
    public const float HomeCameraDelay = 0.5f;
    public const float HomeCameraDuration = 1f;

    /// <summary>How far above the road it left the camera stays while the local player is in the air.</summary>
    public const float AirborneCameraFloor = 1.5f;

    /// <summary>Nearest the camera comes to the falling runner when a road makes it come in.</summary>
    public const float AirborneCameraNearest = 4.5f;

    /// <summary>
    /// Where over its feet the camera looks at a runner it came in to: nearer the head than the
    /// body's middle, so the mark over the head stays in view below the place and its tip.
    /// </summary>
    public const float AirborneCameraAimHeight = 2f;

    private static readonly Vector3 s_behindFollowOffset = new(0f, 5f, -5f);
    private static readonly Vector3 s_aheadAimOffset = new(0f, 2f, 2f);
    private static readonly Vector3 s_pullBackFollowOffset = new(0f, 6f, -10f);
    private static readonly Vector3 s_closeInFollowOffset = new(0f, 2f, -5f);

    private readonly StageGame m_stage;

    // Made once per mode, so that a preset started mid-race allocates no closures.
    private readonly Func<Vector3> m_getFollowOffset;
    private readonly Action<Vector3> m_setFollowOffset;
    private readonly Func<Vector3> m_getAimOffset;
    private readonly Action<Vector3> m_setAimOffset;
    private readonly Action m_onHomeCameraMoveEnd;
    private float m_homeWait;
    private Vector3? m_homeAnchor;
    private Vector3? m_homeAim;

    internal StageCamera(StageGame stage)
    {
        m_stage = stage;
        m_getFollowOffset = () => m_stage.VirtualCamera is { IsDestroyed: false } rig ? rig.FollowOffset : Vector3.Zero;
        m_setFollowOffset = v =>
        {
            if (m_stage.VirtualCamera is { IsDestroyed: false } rig) rig.FollowOffset = v;
        };
        m_getAimOffset = () => m_stage.VirtualCamera is { IsDestroyed: false } rig ? rig.AimOffset : Vector3.Zero;
        m_setAimOffset = v =>
        {
            if (m_stage.VirtualCamera is { IsDestroyed: false } rig) rig.AimOffset = v;
        };
        m_onHomeCameraMoveEnd = () => m_stage.Status = GameStatus.CameraMoveEndAtStart;
    }

    public void Change(string type, Transform? follow, Transform? lookAt)
    {
        VirtualCameraRig? rig = m_stage.VirtualCamera;
        TweenEngine tweens = GameEntry.Tween;
        if (rig is null)
        {
            // No camera to move; the home framing still ends on time so the race can start.
            if (type == "home")
                tweens.To(() => m_homeWait, v => m_homeWait = v, 1f, HomeCameraDelay + HomeCameraDuration).OnComplete(m_onHomeCameraMoveEnd);
            return;
        }

        if (follow is not null)
        {
            Vector3 cameraPosition = rig.Transform.Position;
            rig.Follow = follow;
            rig.FollowOffset = rig.ToFollowFrame(cameraPosition);
        }
        if (lookAt is not null) rig.LookAt = lookAt;

        // Falling beside a road, a camera that followed down would see the slab's side fill the view.
        // Below it, a road between the camera and the runner brings the camera in front of the road.
        if (type is "FlyWithWings" or "FlyWithoutWings")
        {
            if (rig.MinHeight is null && m_stage.MyPlayerEntity is { } me) rig.MinHeight = me.CachedTransform.Position.Y + AirborneCameraFloor;
            rig.ObstructionMask = (1 << PlayerLayer.Road) | (1 << PlayerLayer.EndRoad);
            rig.MinDistance = AirborneCameraNearest;
            rig.ComeInAimHeight = AirborneCameraAimHeight;
        }
        else
        {
            rig.MinHeight = null;
            rig.ObstructionMask = 0;
            rig.MinDistance = 0f;
            rig.ComeInAimHeight = null;
        }

        switch (type)
        {
            case "home":
                Vector3 homeOffset = m_stage.LevelSceneData?.CameraFollowOffset ?? rig.FollowOffset;
                FollowTo(homeOffset, HomeCameraDuration).SetDelay(HomeCameraDelay).OnComplete(m_onHomeCameraMoveEnd);
                break;
            case "Start":
                FollowTo(s_behindFollowOffset, 1f).SetEase(Ease.OutQuad);
                AimTo(s_aheadAimOffset, 1f).SetEase(Ease.OutQuad);
                break;
            case "MoveOnRoad":
            case "FlyWithWings":
                FollowTo(s_behindFollowOffset, 0.5f).SetEase(Ease.OutQuad);
                AimTo(s_aheadAimOffset, 0.5f).SetEase(Ease.OutQuad);
                break;
            case "FlyWithoutWings":
                FollowTo(s_behindFollowOffset, 0.5f).SetEase(Ease.OutQuad);
                break;
            case "PlayerMoveToEnd":
                FollowTo(s_pullBackFollowOffset, 0.5f).SetEase(Ease.Linear);
                AimTo(s_aheadAimOffset, 0.5f).SetEase(Ease.Linear);
                FollowTo(s_closeInFollowOffset, 2f).SetDelay(0.5f).SetEase(Ease.Linear);
                AimTo(s_aheadAimOffset, 2f).SetDelay(0.5f).SetEase(Ease.Linear);
                break;
        }
    }

    /// <summary>
    /// Second or third on the podium: pull back and aim between the local player and the winner,
    /// so the one who beat it is in the shot too. Both offsets stay in the player's frame.
    /// </summary>
    public void FrameWithWinner(Transform me, Transform winner, float aspect)
    {
        if (m_stage.VirtualCamera is not { IsDestroyed: false } rig) return;
        Vector3 apart = Vector3.Transform(winner.Position - me.Position, Quaternion.Inverse(me.Rotation));
        Vector3 aim = apart * 0.5f + new Vector3(0f, WinnerShotAimHeight, 0f);
        float halfWidth = MathF.Atan(MathF.Tan(rig.FieldOfView * 0.5f * (MathF.PI / 180f)) * Math.Clamp(aspect, 0.3f, 3f));
        // Far enough back that both, with a body's width to spare each side, fit across the view.
        float back = (MathF.Abs(apart.X) * 0.5f + WinnerShotMargin) / MathF.Tan(halfWidth);
        Vector3 follow = new(aim.X, aim.Y + back * 0.3f, MathF.Min(apart.Z, 0f) - back);
        GameEntry.Tween.To(m_getFollowOffset, m_setFollowOffset, follow, WinnerShotSeconds).SetEase(Ease.OutQuad);
        GameEntry.Tween.To(m_getAimOffset, m_setAimOffset, aim, WinnerShotSeconds).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// The home framing is authored for a runner in the middle of the start range, but the local
    /// player is drawn anywhere in it: the framing slides along with it, so it stands where that
    /// runner would, above PLAY and inside the window, and the race itself is left alone.
    /// </summary>
    public void FrameHomeOn(Transform me)
    {
        if (m_stage.VirtualCamera is not { IsDestroyed: false } rig || rig.Follow is not { } home || m_stage.Spline is null) return;
        m_homeAnchor ??= home.Position;
        home.Position = m_homeAnchor.Value + (me.Position - m_stage.Grid.MyStartMiddle());
    }

    /// <summary>
    /// The home framing is also authored for the portrait window, with PLAY's top on a set line of
    /// the view. A window that draws the interface bigger against its height (a low landscape
    /// window, a large interface size) lifts PLAY over that line and onto the runner: the view then
    /// tilts down by as much, every frame at home, so it follows the window as it is resized.
    /// </summary>
    public void FrameHomeForWindow(HomeForm? home)
    {
        if (m_stage.VirtualCamera is not { IsDestroyed: false } rig || rig.LookAt is not { } target) return;
        float tilt = HomeTilt(home, rig.FieldOfView);
        if (tilt <= 0f)
        {
            // Back to the authored aim exactly: a portrait window is framed as it always was.
            if (m_homeAim is Vector3 authored) rig.AimOffset = authored;
            return;
        }
        Vector3 aimOffset = m_homeAim ??= rig.AimOffset;
        Vector3 eye = rig.FramedPosition;
        Vector3 look = target.Position + Vector3.Transform(aimOffset, target.Rotation) - eye;
        float flat = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
        if (flat < 1e-4f) return;
        float pitch = MathF.Atan2(look.Y, flat) - tilt;
        float length = look.Length(), across = MathF.Cos(pitch) * length / flat;
        Vector3 tilted = new(look.X * across, MathF.Sin(pitch) * length, look.Z * across);
        rig.AimOffset = Vector3.Transform(eye + tilted - target.Position, Quaternion.Inverse(target.Rotation));
    }

    // Radians the home view tilts down so PLAY's top keeps the line of the view it has in the
    // reference portrait window; 0 where PLAY is no higher than there.
    private static float HomeTilt(HomeForm? home, float fieldOfView)
    {
        if (home is not { PlayTop: > 0f and float top } || GameEntry.UISystemIfReady is not { ScreenHeight: > 0 } ui) return 0f;
        float authored = top / UiSystem.ReferenceHeight;
        float shown = top * ui.Scale / ui.ScreenHeight;
        if (shown - authored < HomeTiltFrom) return 0f;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        return MathF.Atan((1f - 2f * authored) * tanHalf) - MathF.Atan((1f - 2f * shown) * tanHalf);
    }

    // A share of the window's height: below it the difference is rounding, and the view is left alone.
    private const float HomeTiltFrom = 1e-3f;

    public const float WinnerShotSeconds = 1f;
    private const float WinnerShotAimHeight = 2f;
    private const float WinnerShotMargin = 1.8f;

    // The fall ends the attempt where the runner went in: the camera stays where it was, on the splash.
    public void Hold()
    {
        if (m_stage.VirtualCamera is not { IsDestroyed: false } rig) return;
        rig.Follow = null;
        rig.LookAt = null;
    }

    private Tween FollowTo(Vector3 target, float duration) =>
        GameEntry.Tween.To(m_getFollowOffset, m_setFollowOffset, target, duration);

    private Tween AimTo(Vector3 target, float duration) =>
        GameEntry.Tween.To(m_getAimOffset, m_setAimOffset, target, duration);
}
