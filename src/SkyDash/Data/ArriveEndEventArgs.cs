using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The sender reached its ranking target.</summary>
public sealed class ArriveEndEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<ArriveEndEventArgs>();

    public ArriveEndEventArgs()
    {
    }

    public override int Id => EventId;

    public static ArriveEndEventArgs Create()
    {
        ArriveEndEventArgs e = GameEventPool.Acquire<ArriveEndEventArgs>();
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
