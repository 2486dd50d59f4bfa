/*
 * Applies the entity's wingless flight values on entry and raises the matching animator flag,
 * which leaving lowers again. In between it only waits for the ground.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Falling on wingless values once the wings have shrunk to their minimum.</summary>
public sealed class AIPlayerStateFlyWithoutWings : AIPlayerAirborneState
{
    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.FlyWithoutWings();
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, true);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // UpdateTouchDown is reached only with ground contact; in mid-air nothing beyond the base
        // update runs here.
        if (IsGrounded) UpdateTouchDown(fsm);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        m_animator?.SetBool(AnimatorParameter.FlyWithoutWings, false);
    }
}
