namespace SkyDash.Platform.Events;

/// <summary>
/// Events by id. A handler is identified by its owner object and method (delegate equality), so
/// unsubscribing with a fresh delegate of the same method removes it, and the same pair cannot be
/// subscribed twice. Fire-now delivers synchronously to the handlers present when delivery began,
/// skipping any removed meanwhile and not reaching any added meanwhile; the args then return to
/// the pool, so a handler copies what it needs to keep.
/// </summary>
public sealed class EventHub
{
    private sealed class HandlerList
    {
        public readonly List<EventHandler<GameEventArgs>> Handlers = new();
        public int Version;
    }

    private readonly Dictionary<int, HandlerList> _handlers = new();
    private readonly Stack<EventHandler<GameEventArgs>[]> _snapshotBuffers = new();

    public EventHub(ArgsPool pool) => Pool = pool;

    public ArgsPool Pool { get; }

    public int Count(int id) => _handlers.TryGetValue(id, out HandlerList? l) ? l.Handlers.Count : 0;

    public int TotalCount
    {
        get
        {
            int n = 0;
            foreach (HandlerList l in _handlers.Values) n += l.Handlers.Count;
            return n;
        }
    }

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        _handlers.TryGetValue(id, out HandlerList? l) && l.Handlers.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out HandlerList? list))
        {
            list = new HandlerList();
            _handlers.Add(id, list);
        }
        if (list.Handlers.Contains(handler))
            throw new InvalidOperationException($"Event '{id}' already has handler '{handler.Method.Name}' of this owner.");
        list.Handlers.Add(handler);
        list.Version++;
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out HandlerList? list) || !list.Handlers.Remove(handler))
            throw new InvalidOperationException($"Event '{id}' has no handler '{handler.Method.Name}' of this owner.");
        list.Version++;
    }

    /// <summary>Delivers <paramref name="e"/> now; with no subscriber nothing happens but the args still go back to the pool.</summary>
    public void FireNow(object sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        try
        {
            if (!_handlers.TryGetValue(e.Id, out HandlerList? list) || list.Handlers.Count == 0) return;
            int n = list.Handlers.Count;
            EventHandler<GameEventArgs>[] snapshot = RentSnapshot(n);
            list.Handlers.CopyTo(snapshot);
            int version = list.Version;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    EventHandler<GameEventArgs> h = snapshot[i];
                    // A handler removed by an earlier one in this delivery is skipped.
                    if (list.Version != version && !list.Handlers.Contains(h)) continue;
                    h(sender, e);
                }
            }
            finally
            {
                Array.Clear(snapshot, 0, n);
                _snapshotBuffers.Push(snapshot);
            }
        }
        finally
        {
            Pool.Release(e);
        }
    }

    private EventHandler<GameEventArgs>[] RentSnapshot(int n)
    {
        // Nested deliveries each need their own buffer; reuse them so firing allocates nothing.
        if (_snapshotBuffers.Count > 0)
        {
            EventHandler<GameEventArgs>[] b = _snapshotBuffers.Pop();
            if (b.Length >= n) return b;
        }
        return new EventHandler<GameEventArgs>[Math.Max(8, n * 2)];
    }
}
