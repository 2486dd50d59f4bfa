using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The racers when they start to move: the local player first, then the opponents.</summary>
public sealed class BindingNickNameEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<BindingNickNameEventArgs>();

    public BindingNickNameEventArgs()
    {
        PlayerEntitys = null;
    }

    public override int Id => EventId;

    public IReadOnlyList<object>? PlayerEntitys { get; set; }

    public static BindingNickNameEventArgs Create(IReadOnlyList<object>? playerEntitys)
    {
        BindingNickNameEventArgs e = GameEventPool.Acquire<BindingNickNameEventArgs>();
        e.PlayerEntitys = playerEntitys;
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
