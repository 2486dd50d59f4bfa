using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The local player has finished and runs to its ranking target.</summary>
public sealed class MyPlayerCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<MyPlayerCompleteEventArgs>();

    public MyPlayerCompleteEventArgs()
    {
    }

    public override int Id => EventId;

    public static MyPlayerCompleteEventArgs Create()
    {
        MyPlayerCompleteEventArgs e = GameEventPool.Acquire<MyPlayerCompleteEventArgs>();
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
