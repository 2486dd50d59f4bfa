namespace SkyDash.Platform.Events;

/// <summary>A pooled object: <see cref="Clear"/> resets it before it goes back to the pool.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>Base of every event's arguments. Each event class has a fixed <see cref="Id"/>.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
