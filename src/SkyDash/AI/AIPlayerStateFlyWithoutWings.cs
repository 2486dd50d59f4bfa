using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Falling on wingless values once the wings have shrunk to their minimum.</summary>
public sealed class AIPlayerStateFlyWithoutWings : AIPlayerState
{
    private EventHandler<GameEventArgs> m_hitWater = null!;

    protected override void OnInit(Fsm<AIPlayerEntity> fsm)
    {
        base.OnInit(fsm);
        m_hitWater = HitWater;
    }

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, m_hitWater);
        m_entity.FlyWithoutWings();
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, true);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (IsGrounded) UpdateTouchDown(fsm);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, m_hitWater);
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, false);
    }

    public void HitWater(object? sender, GameEventArgs e) => OnOwnWaterContact(sender, Machine);
}
