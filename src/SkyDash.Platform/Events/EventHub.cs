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
    // One object per subscription, so a handler removed and subscribed again during a delivery
    // counts as a new subscription and is not reached by that delivery. Removed ones are reused,
    // but only once no delivery is running that might still hold them in its snapshot.
    private sealed class Subscription
    {
        public EventHandler<GameEventArgs>? Handler;
        public bool Removed;
    }

    private readonly Dictionary<int, List<Subscription>> _handlers = new();
    private readonly Stack<Subscription[]> _snapshotBuffers = new();
    private readonly Stack<Subscription> _free = new();
    private readonly List<Subscription> _retired = new();
    private int _deliveries;

    public EventHub(ArgsPool pool) => Pool = pool;

    public ArgsPool Pool { get; }

    public int Count(int id) => _handlers.TryGetValue(id, out List<Subscription>? l) ? l.Count : 0;

    public int TotalCount
    {
        get
        {
            int n = 0;
            foreach (List<Subscription> l in _handlers.Values) n += l.Count;
            return n;
        }
    }

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        _handlers.TryGetValue(id, out List<Subscription>? l) && IndexOf(l, handler) >= 0;

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out List<Subscription>? list))
        {
            list = new List<Subscription>();
            _handlers.Add(id, list);
        }
        if (IndexOf(list, handler) >= 0)
            throw new InvalidOperationException($"Event '{id}' already has handler '{handler.Method.Name}' of this owner.");
        Subscription s = _free.Count > 0 ? _free.Pop() : new Subscription();
        s.Handler = handler;
        s.Removed = false;
        list.Add(s);
    }

    /// <summary>Makes sure <paramref name="count"/> subscriptions can be made without allocating (a race's racers subscribing as they finish).</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(new Subscription());
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int index = _handlers.TryGetValue(id, out List<Subscription>? list) ? IndexOf(list, handler) : -1;
        if (index < 0)
            throw new InvalidOperationException($"Event '{id}' has no handler '{handler.Method.Name}' of this owner.");
        Subscription s = list![index];
        s.Removed = true;
        list.RemoveAt(index);
        if (_deliveries > 0)
        {
            _retired.Add(s);
        }
        else
        {
            s.Handler = null;
            _free.Push(s);
        }
    }

    /// <summary>Delivers <paramref name="e"/> now; with no subscriber nothing happens but the args still go back to the pool.</summary>
    public void FireNow(object sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        try
        {
            if (!_handlers.TryGetValue(e.Id, out List<Subscription>? list) || list.Count == 0) return;
            int n = list.Count;
            Subscription[] snapshot = RentSnapshot(n);
            list.CopyTo(snapshot);
            _deliveries++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    Subscription s = snapshot[i];
                    if (!s.Removed) s.Handler!(sender, e);
                }
            }
            finally
            {
                Array.Clear(snapshot, 0, n);
                _snapshotBuffers.Push(snapshot);
                if (--_deliveries == 0) RecycleRetired();
            }
        }
        finally
        {
            Pool.Release(e);
        }
    }

    private void RecycleRetired()
    {
        foreach (Subscription s in _retired)
        {
            s.Handler = null;
            _free.Push(s);
        }
        _retired.Clear();
    }

    private static int IndexOf(List<Subscription> list, EventHandler<GameEventArgs> handler)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Handler!.Equals(handler)) return i;
        }
        return -1;
    }

    private Subscription[] RentSnapshot(int n)
    {
        // Nested deliveries each need their own buffer; reuse them so firing allocates nothing.
        if (_snapshotBuffers.Count > 0 && _snapshotBuffers.Peek().Length >= n) return _snapshotBuffers.Pop();
        return new Subscription[Math.Max(8, n * 2)];
    }
}
