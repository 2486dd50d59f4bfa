/*
 * Keeps the player falling until the inherited Land finds a road or end-road collider underfoot
 * and picks the next state. The wings are not consulted while it is current, so growing them
 * mid-fall changes nothing here.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Falls on the wingless values until it lands; a pick-up does not bring the glide back.</summary>
public sealed class MyPlayerStateFlyWithoutWings : MyPlayerAirborneState
{
    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.FlyWithoutWings();
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, true);
        Stage?.Camera.Change("FlyWithoutWings", null, null);
    }

    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // Needs no grounded test first: Land returns without a change while Ground is null.
        Land(fsm);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, false);
    }
}
