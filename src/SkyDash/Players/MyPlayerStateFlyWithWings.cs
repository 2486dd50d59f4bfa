/*
 * Shrinks the wings on each airborne frame and hands over to MyPlayerStateFlyWithoutWings once
 * their X scale is down to the configured minimum, or straight away when the player has no config
 * row or no wings. A grounded frame goes to the inherited Land instead, which changes state only
 * on road or end road.
 */
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Glides on the wings, which shrink with every real second until they give out.</summary>
public sealed class MyPlayerStateFlyWithWings : MyPlayerAirborneState
{
    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.FlyWithWings();
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, true);
        SetWingsBool(AnimatorParameter.WingsFly, true);
        Stage?.Camera.Change("FlyWithWings", null, null);
    }

    protected override void OnUpdate(Fsm<MyPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!IsGrounded)
        {
            DRPlayer? row = m_entity.playerConfigData;
            WingsEntity? wings = m_entity.wingsEntity;
            if (row is null || wings is null)
            {
                // Nothing to glide on: fall as a wingless character would.
                ChangeState<MyPlayerStateFlyWithoutWings>(fsm);
                return;
            }
            // ZoomWings receives a signed change: with WingsZoomOutValue 0.5, a frame of 0.02 real
            // seconds passes -0.01.
            m_entity.ZoomWings(-(row.WingsZoomOutValue * realElapseSeconds));
            // Tested after the shrink, so this frame's loss counts; reaching the minimum exactly
            // also ends the glide.
            if (wings.wingsScale.X <= row.MinWingsScale) ChangeState<MyPlayerStateFlyWithoutWings>(fsm);
            return;
        }
        Land(fsm);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, false);
        SetWingsBool(AnimatorParameter.WingsFly, false);
    }
}
