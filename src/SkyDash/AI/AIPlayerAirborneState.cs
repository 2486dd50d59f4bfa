using SkyDash.Platform.Events;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Base of the opponent's states that can end in the sea (the glides and both pursuits): while one
/// is current, its own water contact puts it back near the local player.
/// </summary>
public abstract class AIPlayerAirborneState : AIPlayerState
{
    private readonly EventHandler<GameEventArgs> m_hitWater;

    protected AIPlayerAirborneState() => m_hitWater = HitWater;

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.Event.Subscribe(HitWaterEventArgs.EventId, m_hitWater);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        GameEntry.Event.Unsubscribe(HitWaterEventArgs.EventId, m_hitWater);
    }

    public void HitWater(object? sender, GameEventArgs e) => OnOwnWaterContact(sender, Machine);
}
