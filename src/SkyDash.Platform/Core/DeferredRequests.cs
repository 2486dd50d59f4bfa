namespace SkyDash.Platform.Core;

/// <summary>
/// Requests that complete on a later frame than the one that made them: higher priority first,
/// then in the order they were made. The entity, form and scene hosts queue their shows, opens and
/// loads here, and the table, config and dictionary stores their reads, so a request made during a
/// completion waits for the next frame instead of running inside the loop that is completing the
/// others, and no caller sees a result inside the call that asked for it.
/// </summary>
public sealed class DeferredRequests<T>
{
    private struct Entry
    {
        public T Item;
        public int Priority;
        public long Frame;
        public long Sequence;
    }

    private static readonly Comparison<Entry> s_order =
        static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _due = new();
    private readonly List<T> _dueItems = new();
    private long _sequence;
    private bool _taking;

    /// <summary>Requests not yet taken.</summary>
    public int PendingCount => _pending.Count;

    public void Enqueue(T item, int priority, long frame)
    {
        _pending.Add(new Entry { Item = item, Priority = priority, Frame = frame, Sequence = _sequence++ });
    }

    /// <summary>
    /// Takes the requests made before <paramref name="frame"/>, in completion order. The list stays
    /// valid until <see cref="EndTake"/>, which the caller runs in a finally block.
    /// </summary>
    public IReadOnlyList<T> BeginTake(long frame)
    {
        if (_taking) throw new InvalidOperationException("The due requests are already being completed.");
        _taking = true;
        if (_pending.Count == 0) return _dueItems;
        int w = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            Entry e = _pending[i];
            if (e.Frame < frame) _due.Add(e);
            else _pending[w++] = e;
        }
        _pending.RemoveRange(w, _pending.Count - w);
        if (_due.Count > 1) _due.Sort(s_order);
        for (int i = 0; i < _due.Count; i++) _dueItems.Add(_due[i].Item);
        _due.Clear();
        return _dueItems;
    }

    public void EndTake()
    {
        _dueItems.Clear();
        _taking = false;
    }
}
