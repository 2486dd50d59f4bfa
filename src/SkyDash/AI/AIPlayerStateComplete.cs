/*
 * Raises the Complete animator flag and zeroes the character controller's speed on entry; leaving
 * lowers the flag but leaves the speed at zero, so whichever state follows has to set its own.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Held by the machine for completeness; no transition leads to it.</summary>
public sealed class AIPlayerStateComplete : AIPlayerState
{
    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_animator?.SetBool(AnimatorParameter.Complete, true);
        if (m_entity.characterController is not null) m_entity.characterController.Speed = 0f;
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        m_animator?.SetBool(AnimatorParameter.Complete, false);
    }
}
