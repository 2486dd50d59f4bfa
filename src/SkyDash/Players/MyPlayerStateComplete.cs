/*
 * Stops the character and holds the Complete flag while current; leaving clears the flag but not
 * the zero speed, which lasts until other code sets a new one.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>A resting end state; nothing leads into it in this game.</summary>
public sealed class MyPlayerStateComplete : MyPlayerState
{
    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_animator?.SetBool(AnimatorParameter.Complete, true);
        if (m_entity.characterController is not null) m_entity.characterController.Speed = 0f;
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        m_animator?.SetBool(AnimatorParameter.Complete, false);
    }
}
