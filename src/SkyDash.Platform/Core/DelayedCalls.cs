/*
 * Keeps a list of pending callbacks and runs those whose game time has come. Schedule stamps a
 * call with its due time and a rising sequence number, and the cancel methods take pending calls
 * out again by owner. The engine calls RunDue once per frame; it moves due entries to a second
 * list before running them, so callbacks may schedule or cancel without disturbing the loop.
 */
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Core;

/// <summary>
/// Calls scheduled by operation name per component, due on game time. Due calls run after the
/// frame's tweens, in the order they fall due (ties in scheduling order).
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public string Operation;
        public double DueTime;
        public long Sequence;
        public Action Callback;
    }

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _sequence;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int PendingCount => _entries.Count;

    public void Schedule(Component owner, string operation, float delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A negative delay counts as zero. Scheduling the same operation twice keeps both entries,
        // and Cancel removes both.
        _entries.Add(new Entry
        {
            Owner = owner,
            Operation = operation,
            DueTime = _clock.Time + Math.Max(0f, delaySeconds),
            Sequence = _sequence++,
            Callback = callback,
        });
    }

    // Plain loops: a RemoveAll predicate would allocate its closure on every cancel.
    public void Cancel(Component owner, string operation)
    {
        // Backwards, so RemoveAt does not shift entries still to be visited.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner == owner && _entries[i].Operation == operation) _entries.RemoveAt(i);
        }
    }

    public void CancelAll(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner == owner) _entries.RemoveAt(i);
        }
    }

    public bool IsPending(Component owner, string operation)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && e.Operation == operation) return true;
        }
        return false;
    }

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.Time;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            // The tiny tolerance lets a call due at 2.0 run when summed frame times reach only
            // 1.9999999999.
            if (_entries[i].DueTime <= now + 1e-9)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i);
            }
        }
        if (_due.Count == 0) return;
        // The backward walk collected entries in reverse and Sort is not stable, so the sequence
        // number is what restores scheduling order on ties.
        _due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        try
        {
            foreach (Entry e in _due)
            {
                // An earlier callback in this pass may have destroyed the owner.
                if (!e.Owner.IsDestroyed) e.Callback();
            }
        }
        finally
        {
            _due.Clear();
        }
    }
}
