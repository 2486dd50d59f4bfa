using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Running off the road edge toward the landing point the search found, at road speed.</summary>
public sealed class AIPlayerStateMoveToFly : AIPlayerState
{
    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!IsGrounded) ChangeState<AIPlayerStateFlyWithWings>(fsm);
    }
}
