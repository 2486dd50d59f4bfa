using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// The final poses, with no way out. Every pose-finished notification, whoever sent it, sets the
/// next pose number on this opponent's animator 0.5 s later.
/// </summary>
public sealed class AIPlayerStateEndPose : AIPlayerState
{
    public const float PoseDelay = 0.5f;

    private readonly Stack<PoseTimer> m_freeTimers = new();
    private EventHandler<GameEventArgs> m_endPosePlayFinished = null!;

    protected override void OnInit(Fsm<AIPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_endPosePlayFinished = EndPosePlayFinished;
    }

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_animator?.SetInteger("EndPose", 1);
        GameEntry.Event.Subscribe(EndPosePlayFinishedEventArgs.EventId, m_endPosePlayFinished);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(EndPosePlayFinishedEventArgs.EventId, m_endPosePlayFinished);
    }

    public void EndPosePlayFinished(object? sender, GameEventArgs e)
    {
        // The args go back to the pool after delivery: keep the number now.
        int n = ((EndPosePlayFinishedEventArgs)e).NextPoseNumber;
        PoseTimer timer = m_freeTimers.Count > 0 ? m_freeTimers.Pop() : new PoseTimer(this);
        timer.Start(n);
    }

    // Each notification waits on its own timer with its own number; timers are reused.
    private sealed class PoseTimer
    {
        private readonly AIPlayerStateEndPose m_owner;
        private readonly Func<float> m_get;
        private readonly Action<float> m_set;
        private readonly Action m_complete;
        private float m_value;
        private int m_pose;

        public PoseTimer(AIPlayerStateEndPose owner)
        {
            m_owner = owner;
            m_get = () => m_value;
            m_set = v => m_value = v;
            m_complete = Complete;
        }

        public void Start(int pose)
        {
            m_pose = pose;
            m_value = 0f;
            GameEntry.Tween.To(m_get, m_set, 1f, PoseDelay).OnComplete(m_complete);
        }

        private void Complete()
        {
            if (m_owner.m_entity.Available) m_owner.m_animator?.SetInteger("EndPose", m_pose);
            m_owner.m_freeTimers.Push(this);
        }
    }
}
