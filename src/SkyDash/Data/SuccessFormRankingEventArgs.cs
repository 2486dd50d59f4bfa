using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The racers in finishing order (nothing fires it).</summary>
public sealed class SuccessFormRankingEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<SuccessFormRankingEventArgs>();

    public SuccessFormRankingEventArgs()
    {
        PlayerEntitys = null;
    }

    public override int Id => EventId;

    public IReadOnlyList<object>? PlayerEntitys { get; set; }

    public static SuccessFormRankingEventArgs Create(IReadOnlyList<object>? playerEntitys)
    {
        SuccessFormRankingEventArgs e = GameEventPool.Acquire<SuccessFormRankingEventArgs>();
        e.PlayerEntitys = playerEntitys;
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
