namespace SkyDash;

/// <summary>Where the event classes' Create takes its objects from: the EventHub's pool.</summary>
internal static class GameEventPool
{
    // Events exist only in a running game; outside one, GameEntry.Event throws naming itself.
    public static T Acquire<T>() where T : Platform.Events.GameEventArgs, new() => GameEntry.Event.Pool.Acquire<T>();
}
