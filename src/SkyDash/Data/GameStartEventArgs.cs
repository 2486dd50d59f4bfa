using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>The game has started (nothing fires it).</summary>
public sealed class GameStartEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.For<GameStartEventArgs>();

    public GameStartEventArgs()
    {
    }

    public override int Id => EventId;

    public static GameStartEventArgs Create()
    {
        GameStartEventArgs e = GameEventPool.Acquire<GameStartEventArgs>();
        return e;
    }

    /// <summary>Leaves the payload as it is: the next Create overwrites every field.</summary>
    public override void Clear()
    {
    }
}
