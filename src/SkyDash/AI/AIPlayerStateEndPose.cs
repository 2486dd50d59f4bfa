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

    private readonly EventHandler<GameEventArgs> m_endPosePlayFinished;
    private PoseTimers? m_timers;

    public AIPlayerStateEndPose() => m_endPosePlayFinished = EndPosePlayFinished;

    // Made at init, when the config says how many racers may report.
    protected override void OnInit(Fsm<AIPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_timers = new PoseTimers(SetPose, PoseDelay, PoseTimers.RacerCount);
    }

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_animator?.SetInteger(AnimatorParameter.EndPose, 1);
        GameEntry.Event.Subscribe(EndPosePlayFinishedEventArgs.EventId, m_endPosePlayFinished);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(EndPosePlayFinishedEventArgs.EventId, m_endPosePlayFinished);
    }

    // The args go back to the pool after delivery: the timer keeps the number.
    public void EndPosePlayFinished(object? sender, GameEventArgs e) =>
        m_timers?.Start(((EndPosePlayFinishedEventArgs)e).NextPoseNumber);

    private void SetPose(int pose)
    {
        if (m_entity.Available) m_animator?.SetInteger(AnimatorParameter.EndPose, pose);
    }
}
