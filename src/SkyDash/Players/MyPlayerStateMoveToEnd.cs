/*
 * Takes the player from its first contact with the end road to the end pose. LandToEndRoad stores
 * the target in the machine's data before changing to this state; OnEnter reads it, turns the
 * player towards it and announces the finish. Arrival comes either through the ArriveEnd event or,
 * when there is no target, from the first update, and both paths stop the player and change to
 * MyPlayerStateEndPose.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Runs at half road speed to the ranking target of its place; touching it starts the end pose.</summary>
public sealed class MyPlayerStateMoveToEnd : MyPlayerState
{
    public const float TurnSeconds = 0.05f;
    public const float CorrectionDelay = 0.5f;

#pragma warning disable IDE1006 // the game's field name
    public SceneObject? targetObject;
#pragma warning restore IDE1006

    /// <summary>
    /// The delegates are made once and kept, so Unsubscribe gets the same instance as Subscribe and
    /// entering the state creates no new ones.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_onArriveEnd;
    private readonly Func<float> m_getTimer;
    private readonly Action<float> m_setTimer;
    private readonly Action m_onCorrectionTime;
    private float m_timer;

    public MyPlayerStateMoveToEnd()
    {
        m_onArriveEnd = ArriveEnd;
        m_getTimer = () => m_timer;
        m_setTimer = v => m_timer = v;
        m_onCorrectionTime = CorrectHeading;
    }

    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(ArriveEndEventArgs.EventId, m_onArriveEnd);
        // Null when the level has no ranking target for this place; OnUpdate then ends the run.
        targetObject = fsm.GetData<SceneObject>(EndTargetDataName);
        if (targetObject is not null) m_entity.RotateToTarget(targetObject.Transform.Position, TurnSeconds, TurnSeconds);
        // The tween serves as a timer: m_timer goes from 0 to 1 over 0.5 seconds, and only its
        // completion matters. It starts from the getter's value, hence the reset first.
        m_timer = 0f;
        GameEntry.Tween.To(m_getTimer, m_setTimer, 1f, CorrectionDelay).OnComplete(m_onCorrectionTime);
        m_entity.wingsEntity?.PlayFlyParticle(false);
        m_entity.MoveToEnd();
        m_animator?.SetBool(AnimatorParameter.Move, true);
        SetWingsBool(AnimatorParameter.WingsIdle, true);
        Stage?.Camera.Change("PlayerMoveToEnd", null, null);
        // The finish is marked before the event goes out, so its handlers find the ranking already
        // updated.
        Stage?.Ranking.MarkFinished();
        GameEntry.Event.FireNow(m_entity, MyPlayerCompleteEventArgs.Create());
    }

    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (targetObject is not null)
        {
            // Checked every frame in addition to the arrival event subscribed in OnEnter.
            m_entity.ArriveEndIfInside(targetObject);
            return;
        }
        // The level has no target for this place: pose where the character stands rather than run on forever.
        GameEntry.Log.Warning("The end road has no ranking target for place {0}; the end pose starts where the player is.", m_entity.ranking);
        StopAndPose(fsm);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(ArriveEndEventArgs.EventId, m_onArriveEnd);
        // An arrival before the run has picked up speed must not be walked off by the late speed-up.
        m_entity.CancelCall(nameof(MyPlayerEntity.DelaySetMoveToEndSpeed));
        m_animator?.SetBool(AnimatorParameter.Move, false);
        SetWingsBool(AnimatorParameter.WingsIdle, false);
        // The heading timer is not stopped on leaving; with the target cleared, a late
        // CorrectHeading returns without turning the posing player.
        targetObject = null;
    }

    private void CorrectHeading()
    {
        if (targetObject is null) return;
        m_entity.RotateToTarget(targetObject.Transform.Position, TurnSeconds, 0f);
    }

    private void ArriveEnd(object? sender, GameEventArgs e)
    {
        // The event is shared, so arrivals sent by anyone but this player are ignored.
        if (sender != m_entity || m_entity.fsm is not { } fsm) return;
        StopAndPose(fsm);
    }

    private void StopAndPose(Fsm<MyPlayerEntity> fsm)
    {
        // Speed goes to zero before the change, so the run does not carry on into the pose.
        if (m_entity.characterController is not null) m_entity.characterController.Speed = 0f;
        ChangeState<MyPlayerStateEndPose>(fsm);
    }
}
