using SkyDash.Platform.Events;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Walking on the end road to the ranking target of its place; its own arrival starts the end poses.</summary>
public sealed class AIPlayerStateMoveToEnd : AIPlayerState
{
    public const float TurnSeconds = 0.45f;
    public const float CorrectionDelay = 0.5f;
    public const float CorrectionSeconds = 0.1f;

    private readonly EventHandler<GameEventArgs> m_arriveEnd;
    private readonly Action m_correctHeading;
    private readonly Func<float> m_getTimer;
    private readonly Action<float> m_setTimer;
    private SceneObject? m_target;
    private float m_timer;

    public AIPlayerStateMoveToEnd()
    {
        m_arriveEnd = ArriveEnd;
        m_correctHeading = CorrectHeading;
        m_getTimer = () => m_timer;
        m_setTimer = v => m_timer = v;
    }

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(ArriveEndEventArgs.EventId, m_arriveEnd);
        m_target = fsm.GetData<SceneObject>(EndTargetDataName);
        if (m_target is not null)
        {
            m_entity.RotateToTarget(m_target.Transform.Position, TurnSeconds, 0f);
            m_timer = 0f;
            GameEntry.Tween.To(m_getTimer, m_setTimer, 1f, CorrectionDelay).OnComplete(m_correctHeading);
        }
        m_entity.wingsEntity?.PlayFlyParticle(false);
        m_entity.MoveToEnd();
        // Without a target to run to (the level lacks it; already logged) it stays where it landed
        // rather than walking off the end road.
        if (m_target is null) m_entity.CancelCall(nameof(AIPlayerEntity.DelaySetMoveToEndSpeed));
        m_animator?.SetBool(AnimatorParameter.Move, true);
        if (m_entity.wingsEntity is { } wings) SetWingBool(wings.CachedTransform, AnimatorParameter.WingsIdle, true);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        m_entity.ArriveEndIfInside(m_target);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(ArriveEndEventArgs.EventId, m_arriveEnd);
        // An arrival before the run has picked up speed must not be walked off by the late speed-up.
        m_entity.CancelCall(nameof(AIPlayerEntity.DelaySetMoveToEndSpeed));
        m_animator?.SetBool(AnimatorParameter.Move, false);
        SetWingBoolIfAvailable(AnimatorParameter.WingsIdle, false);
    }

    public void ArriveEnd(object? sender, GameEventArgs e)
    {
        if (sender != m_entity) return;
        if (m_entity.characterController is not null) m_entity.characterController.Speed = 0f;
        ChangeState<AIPlayerStateEndPose>(Machine);
    }

    private void CorrectHeading()
    {
        if (m_target is not null && !m_target.IsDestroyed && m_entity.Available)
            m_entity.RotateToTarget(m_target.Transform.Position, CorrectionSeconds, 0f);
    }
}
