using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>A player entered the end (nothing fires it).</summary>
public sealed class EnterEndEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<EnterEndEventArgs>();

    public EnterEndEventArgs()
    {
        EndTarget = null;
    }

    public override int Id => EventId;

    public SkyDash.Platform.Scenes.SceneObject? EndTarget { get; set; }

    public static EnterEndEventArgs Create(SkyDash.Platform.Scenes.SceneObject? endTarget)
    {
        EnterEndEventArgs e = GameEventPool.Acquire<EnterEndEventArgs>();
        e.EndTarget = endTarget;
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
