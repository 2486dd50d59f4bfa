using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Gliding with wings that shrink on every airborne frame; water puts the opponent back near the local player.</summary>
public sealed class AIPlayerStateFlyWithWings : AIPlayerState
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
        m_entity.FlyWithWings();
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, true);
        SetWingBool(m_entity.CachedTransform, AnimatorParameter.WingsFly, true);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        UpdateGlide(fsm, realElapseSeconds);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, m_hitWater);
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, false);
        SetWingBoolIfAvailable(AnimatorParameter.WingsFly, false);
    }

    public void HitWater(object? sender, GameEventArgs e) => OnOwnWaterContact(sender, Machine);
}
