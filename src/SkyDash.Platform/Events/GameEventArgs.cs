namespace SkyDash.Platform.Events;

/// <summary>Base of every event's arguments. Each event class has a fixed <see cref="Id"/>.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
