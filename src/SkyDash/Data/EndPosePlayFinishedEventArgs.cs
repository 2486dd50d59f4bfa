using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>An end-pose animation ended; it names the pose to play next.</summary>
public sealed class EndPosePlayFinishedEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<EndPosePlayFinishedEventArgs>();

    public EndPosePlayFinishedEventArgs()
    {
        NextPoseNumber = 0;
    }

    public override int Id => EventId;

    public int NextPoseNumber { get; set; }

    public static EndPosePlayFinishedEventArgs Create(int nextPoseNumber)
    {
        EndPosePlayFinishedEventArgs e = GameEventPool.Acquire<EndPosePlayFinishedEventArgs>();
        e.NextPoseNumber = nextPoseNumber;
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
