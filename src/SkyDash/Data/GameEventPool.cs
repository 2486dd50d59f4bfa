using SkyDash.Platform.Events;

namespace SkyDash;

/// <summary>Where the event classes' Create takes its objects from: the EventHub's pool.</summary>
internal static class GameEventPool
{
    public static T Acquire<T>() where T : GameEventArgs, new()
    {
        // Before start-up has filled the registry (tools, some tests) a fresh object serves;
        // it joins the pool when the hub releases it.
        EventHub? hub = GameEntry.Event;
        return hub is null ? new T() : hub.Pool.Acquire<T>();
    }
}
