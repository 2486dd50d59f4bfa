/*
 * Switches the entity to winged flight on entry and raises matching flags on the body's animator
 * and the wings. Each frame then goes through the base update and the inherited UpdateGlide, which
 * is fed real elapsed time. Leaving lowers both flags, so the next state starts from a clean pose.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Gliding with wings that shrink on every airborne frame; water puts the opponent back near the local player.</summary>
public sealed class AIPlayerStateFlyWithWings : AIPlayerAirborneState
{
    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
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
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, false);
        SetWingBoolIfAvailable(AnimatorParameter.WingsFly, false);
    }
}
