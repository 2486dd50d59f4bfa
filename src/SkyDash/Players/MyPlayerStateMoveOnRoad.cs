/*
 * Watches the ground under the running player each frame and picks the next state from it: no
 * ground leads to the glide, an end-road collider to the inherited LandToEndRoad, and ordinary
 * road keeps the run going. Entering and leaving switch the same animator and wing bools on and
 * off.
 */
using SkyDash.Platform.Physics;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Runs on the road; leaving its edge starts a glide, the end road starts the run to the ranking target.</summary>
public sealed class MyPlayerStateMoveOnRoad : MyPlayerState
{
    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.MoveOnRoad();
        m_animator?.SetBool(AnimatorParameter.Move, true);
        SetWingsBool(AnimatorParameter.WingsIdle, true);
        Stage?.Camera.Change("MoveOnRoad", null, null);
    }

    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!IsGrounded)
        {
            ChangeState<MyPlayerStateFlyWithWings>(fsm);
            return;
        }
        Collider? ground = Ground;
        // Ground can be null even when grounded, and the run then simply continues. Passing flying
        // as false skips the entity's own landing step.
        if (ground is not null && ground.Layer == PlayerLayer.EndRoad) LandToEndRoad(fsm, ground, flying: false);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        // A delayed speed change still pending here would otherwise act on the state that follows.
        m_entity.CancelCall(nameof(MyPlayerEntity.DelaySetMoveOnRoadSpeed));
        m_animator?.SetBool(AnimatorParameter.Move, false);
        SetWingsBool(AnimatorParameter.WingsIdle, false);
    }
}
