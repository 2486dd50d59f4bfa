using System.Numerics;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>The local player has failed: the opponent stops where it is, on the road or in mid-air, and stays.</summary>
public sealed class AIPlayerStateMyPlayerFail : AIPlayerState
{
    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        if (m_entity.characterController is not null) m_entity.characterController.Speed = 0f;
        if (m_entity.characterMovement is not null)
        {
            m_entity.characterMovement.Gravity = Vector3.Zero;
            m_entity.characterMovement.Velocity = Vector3.Zero;
        }
    }
}
