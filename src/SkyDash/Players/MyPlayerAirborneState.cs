using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Base of the local player's states in the air: while one is current it hears the water event,
/// and <see cref="HitWater"/> decides what the player's own water contact means there.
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

    /// <summary>A water contact of any racer; the handler compares the sender with its own entity.</summary>
    protected abstract void HitWater(object? sender, GameEventArgs e);
}
