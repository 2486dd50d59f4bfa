/*
 * Runs two separate timings from OnEnter: a tween that ends by declaring success, and a chain of
 * poses driven by events. Each report of a finished pose hands the next number to PoseTimers,
 * which is given SetPose as its callback. Leaving the state ends the event subscription only.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Strikes the end poses; the stage declares success 1.5 s after the first.</summary>
public sealed class MyPlayerStateEndPose : MyPlayerState
{
    public const float SuccessDelay = 1.5f;
    public const float NextPoseDelay = 0.5f;

    private readonly EventHandler<GameEventArgs> m_onPosePlayFinished;
    private readonly Func<float> m_getTimer;
    private readonly Action<float> m_setTimer;
    private readonly Action m_onSuccessTime;
    private readonly Action<int> m_setPose;
    private PoseTimers? m_poseTimers;
    /// <summary>
    /// Exists only to give the tween a value to move from 0 to 1; the tween's end is what matters.
    /// </summary>
    private float m_timer;

    public MyPlayerStateEndPose()
    {
        m_onPosePlayFinished = EndPosePlayFinished;
        m_getTimer = () => m_timer;
        m_setTimer = v => m_timer = v;
        // The game is looked up when the tween ends, so nothing happens if there is none by then.
        m_onSuccessTime = () => Game.Instance?.CurrentGame?.Success();
        m_setPose = SetPose;
    }

    protected override void OnInit(Fsm<MyPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_poseTimers = new PoseTimers(m_setPose, NextPoseDelay, PoseTimers.RacerCount);
    }

    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_animator?.SetInteger(AnimatorParameter.EndPose, 1);
        GameEntry.Event.Subscribe(EndPosePlayFinishedEventArgs.EventId, m_onPosePlayFinished);
        m_timer = 0f;
        GameEntry.Tween.To(m_getTimer, m_setTimer, 1f, SuccessDelay).OnComplete(m_onSuccessTime);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(EndPosePlayFinishedEventArgs.EventId, m_onPosePlayFinished);
    }

    // Any racer's report counts, the opponents' too.
    private void EndPosePlayFinished(object? sender, GameEventArgs e)
    {
        m_poseTimers ??= new PoseTimers(m_setPose, NextPoseDelay, 0);
        m_poseTimers.Start(((EndPosePlayFinishedEventArgs)e).NextPoseNumber);
    }

    private void SetPose(int pose)
    {
        // A delayed pose can come due after the animator is gone, so both a missing and a
        // destroyed one are skipped.
        if (m_animator is { IsDestroyed: false } animator) animator.SetInteger(AnimatorParameter.EndPose, pose);
    }
}
