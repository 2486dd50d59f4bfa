using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The sender's collider entered a trigger on the water layer.</summary>
public sealed class HitWaterEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<HitWaterEventArgs>();

    public HitWaterEventArgs()
    {
    }

    public override int Id => EventId;

    public static HitWaterEventArgs Create()
    {
        HitWaterEventArgs e = GameEventPool.Acquire<HitWaterEventArgs>();
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
