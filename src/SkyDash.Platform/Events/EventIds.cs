using System.Collections.Concurrent;

namespace SkyDash.Platform.Events;

/// <summary>
/// Event ids by type: each type gets its own integer for the run, handed out on first request, so no
/// two event classes can share an id the way type hash codes could.
/// </summary>
public static class EventIds
{
    private static readonly ConcurrentDictionary<Type, int> Ids = new();
    private static int s_next;

    public static int For<T>() => For(typeof(T));

    public static int For(Type type) => Ids.GetOrAdd(type, static _ => Interlocked.Increment(ref s_next));
}
