using SkyDash.Platform.Events;
using SkyDash.Platform.Physics;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Base of the local player's states in the air: while one is current, the player's own water
/// contact fails the race, and <see cref="Land"/> ends the flight on whatever road is underfoot.
/// </summary>
public abstract class MyPlayerAirborneState : MyPlayerState
{
    private readonly EventHandler<GameEventArgs> m_onHitWater;

    protected MyPlayerAirborneState() => m_onHitWater = HitWater;

    protected override void OnEnter(Fsm<MyPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, m_onHitWater);
    }

    protected override void OnLeave(Fsm<MyPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, m_onHitWater);
    }

    /// <summary>On the road the run goes on; on the end road the walk to the places begins; in the air nothing changes.</summary>
    protected void Land(Fsm<MyPlayerEntity> fsm)
    {
        Collider? ground = Ground;
        if (ground is null) return;
        if (ground.Layer == PlayerLayer.Road)
        {
            ChangeState<MyPlayerStateMoveOnRoad>(fsm);
        }
        else if (ground.Layer == PlayerLayer.EndRoad)
        {
            LandToEndRoad(fsm, ground, flying: true);
        }
    }

    // A water contact of any racer: only the player's own ends its race.
    private void HitWater(object? sender, GameEventArgs e)
    {
        if (sender == m_entity) Game.Instance?.CurrentGame?.Fail();
    }
}
