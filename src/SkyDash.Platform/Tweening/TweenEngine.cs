using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tweening;

/// <summary>
/// Runs tweens once per frame on game time, after component updates. A tween created before this
/// frame's tween update (for example in a component's Update) already advances by this frame's
/// time; one created from a tween callback starts on the next frame. Tweens are pooled: once warm,
/// starting one allocates nothing beyond the caller's own delegates.
/// Callbacks run in tween start order: update, then end of loop, then completion. A callback that
/// throws is logged and ends its own tween; the others carry on.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly List<TweenCore> _active = new();
    private readonly List<TweenCore> _dying = new();
    private readonly Stack<TweenCore> _pool = new();
    private readonly Log _log;
    private long _nextId = 1;
    private int _liveCount;
    private bool _updating;
    private bool _dropPoolAfterUpdate;

    private TweenEngine(Engine engine) => _log = engine.Log;

    /// <summary>Creates the engine's tween runner and registers it as a service and a frame system.</summary>
    public static TweenEngine Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var tweens = new TweenEngine(engine);
        engine.Services.Add(tweens);
        engine.AddFrameSystem(tweens);
        return tweens;
    }

    /// <summary>Ease given to every new tween (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences playing on their own (tweens inside sequences not counted).</summary>
    public int ActiveCount => _liveCount;

    internal int PooledCount => _pool.Count;

    /// <summary>Fills the pool up to <paramref name="count"/> instances, and makes room for that many playing at once, so they can start without allocating.</summary>
    public void Reserve(int count)
    {
        if (_active.Capacity < count) _active.Capacity = count;
        while (_pool.Count < count)
        {
            var c = new TweenCore(this) { InPool = true };
            _pool.Push(c);
        }
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenCore c = Create(TweenKind.Float, duration);
        c.FloatGetter = getter;
        c.FloatSetter = setter;
        c.FloatEnd = endValue;
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenCore c = Create(TweenKind.Vector3, duration);
        c.VectorGetter = getter;
        c.VectorSetter = setter;
        c.VectorEnd = endValue;
        return new Tween(c);
    }

    /// <summary>Turns along the shorter arc at the eased rate.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenCore c = Create(TweenKind.Quaternion, duration);
        c.RotationGetter = getter;
        c.RotationSetter = setter;
        c.RotationEnd = endValue;
        return new Tween(c);
    }

    public Tween LocalPosition(Transform transform, Vector3 endValue, float duration) =>
        TransformTween(transform, TweenKind.Vector3, TweenAccessor.LocalPosition, duration, endValue, default);

    public Tween Position(Transform transform, Vector3 endValue, float duration) =>
        TransformTween(transform, TweenKind.Vector3, TweenAccessor.Position, duration, endValue, default);

    public Tween LocalScale(Transform transform, Vector3 endValue, float duration) =>
        TransformTween(transform, TweenKind.Vector3, TweenAccessor.LocalScale, duration, endValue, default);

    public Tween LocalRotation(Transform transform, Quaternion endValue, float duration) =>
        TransformTween(transform, TweenKind.Quaternion, TweenAccessor.LocalRotation, duration, default, endValue);

    public Tween Rotation(Transform transform, Quaternion endValue, float duration) =>
        TransformTween(transform, TweenKind.Quaternion, TweenAccessor.Rotation, duration, default, endValue);

    /// <summary>A tween with no value: a timer that only fires its callbacks.</summary>
    public Tween Wait(float duration) => new(Create(TweenKind.Empty, duration));

    public Sequence Sequence()
    {
        TweenCore c = Create(TweenKind.Sequence, 0f);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    /// <summary>Kills every tween tied to <paramref name="target"/> by <see cref="Tween.SetTarget"/> or a transform shortcut; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (c.Alive && c.Parent is null && HasTarget(c, target))
            {
                KillWithoutSweep(c, complete);
                killed++;
            }
        }
        if (!_updating) Sweep();
        return killed;
    }

    /// <summary>
    /// Kills, without completing, every tween that drives something in <paramref name="root"/>'s
    /// tree, and every sequence holding one, so nothing keeps moving an object put back in a pool.
    /// </summary>
    public int KillUnder(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore c = _active[i];
            if (c.Alive && c.Parent is null && DrivesUnder(c, root))
            {
                KillWithoutSweep(c, complete: false);
                killed++;
            }
        }
        if (!_updating) Sweep();
        return killed;
    }

    /// <summary>Kills the tween or sequence with this <see cref="Tween.Id"/>; false when none is playing.</summary>
    public bool Kill(long id, bool complete = false)
    {
        foreach (TweenCore c in _active)
        {
            if (c.Alive && c.Parent is null && c.Id == id)
            {
                Kill(c, complete);
                return true;
            }
        }
        return false;
    }

    public bool IsTweening(object target)
    {
        foreach (TweenCore c in _active)
        {
            if (c.Alive && c.Parent is null && HasTarget(c, target)) return true;
        }
        return false;
    }

    /// <summary>
    /// Stops every tween without completion callbacks and drops the pooled instances; the engine
    /// stays usable and new tweens may start at once (also from inside a tween callback).
    /// </summary>
    public void KillAll()
    {
        foreach (TweenCore c in _active)
        {
            if (c.Alive && c.Parent is null) Retire(c);
        }
        if (_updating)
        {
            _dropPoolAfterUpdate = true;
            return;
        }
        Sweep();
        _pool.Clear();
        _active.TrimExcess();
    }

    public void FrameUpdate(float deltaTime, float realDeltaTime)
    {
        if (_active.Count == 0) return;
        _updating = true;
        try
        {
            // Tweens started by callbacks below land past this count and wait for the next frame.
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                TweenCore c = _active[i];
                if (!c.Alive || c.Parent is not null) continue;
                if (c.IsTargetGone)
                {
                    Retire(c);
                    continue;
                }
                c.Elapsed += deltaTime;
                Step(c);
            }
        }
        finally
        {
            _updating = false;
            Sweep();
            if (_dropPoolAfterUpdate)
            {
                _dropPoolAfterUpdate = false;
                _pool.Clear();
            }
        }
    }

    internal void Kill(TweenCore root, bool complete)
    {
        KillWithoutSweep(root, complete);
        if (!_updating) Sweep();
    }

    private void KillWithoutSweep(TweenCore root, bool complete)
    {
        if (!root.Alive) return;
        if (complete && root.Loops != TweenCore.InfiniteLoops)
        {
            root.Elapsed = Math.Max(root.Elapsed, root.Span);
            Step(root);
        }
        if (root.Alive) Retire(root);
    }

    internal void Insert(TweenCore sequence, double at, TweenCore? child)
    {
        if (child is null) throw new InvalidOperationException($"Sequence {sequence.Id}: the tween to add has already finished or been killed.");
        if (child == sequence || child.Root == sequence) throw new InvalidOperationException($"Sequence {sequence.Id} cannot contain itself.");
        if (child.Parent is not null) throw new InvalidOperationException($"Tween {child.Id} already belongs to a sequence.");
        if (child.Started || child.Elapsed > 0.0) throw new InvalidOperationException($"Tween {child.Id} has already started playing and cannot join a sequence.");
        if (child.Loops == TweenCore.InfiniteLoops) throw new InvalidOperationException($"Tween {child.Id} loops forever and cannot join a sequence.");
        child.Parent = sequence;
        _liveCount--;
        sequence.Items.Add(new SequenceItem { At = at, Core = child });
        sequence.Duration = Math.Max(sequence.Duration, at + child.Span);
        sequence.LastInsertAt = at;
    }

    internal void InsertCallback(TweenCore sequence, double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenCore c = Create(TweenKind.Empty, 0f);
        c.OnComplete = callback;
        Insert(sequence, at, c);
    }

    internal static float CheckTime(float seconds, string name) =>
        float.IsFinite(seconds) && seconds >= 0f ? seconds : throw new ArgumentOutOfRangeException(name, seconds, "Tween times must be finite and not negative.");

    internal static void SetLoops(TweenCore c, int loops)
    {
        if (loops < TweenCore.InfiniteLoops) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (forever) or a count.");
        CheckNotNested(c);
        c.Loops = loops == 0 ? 1 : loops;
    }

    /// <summary>A sequence lays out its tweens when they are added, so their timing is fixed from then on.</summary>
    internal static void CheckNotNested(TweenCore c)
    {
        if (c.Parent is not null) throw new InvalidOperationException($"Tween {c.Id} sits inside a sequence; set its delay and loops before adding it.");
    }

    private void Step(TweenCore c)
    {
        int version = c.Version;
        try
        {
            if (c.Goto(c.Elapsed) && c.Version == version && c.Finished) Retire(c);
        }
        catch (Exception ex)
        {
            _log.Error("Tween {0} stopped: a callback, getter or setter threw {1}", c.Id, ex);
            if (c.Version == version) Retire(c);
        }
    }

    private TweenCore Create(TweenKind kind, float duration)
    {
        CheckTime(duration, nameof(duration));
        TweenCore c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.InPool = false;
        c.Alive = true;
        c.Id = _nextId++;
        c.Kind = kind;
        c.Duration = duration;
        c.Ease = DefaultEase;
        _active.Add(c);
        _liveCount++;
        return c;
    }

    private Tween TransformTween(Transform transform, TweenKind kind, TweenAccessor accessor, float duration, Vector3 vectorEnd, Quaternion rotationEnd)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenCore c = Create(kind, duration);
        c.Accessor = accessor;
        c.TargetTransform = transform;
        c.Target = transform;
        c.VectorEnd = vectorEnd;
        c.RotationEnd = rotationEnd;
        return new Tween(c);
    }

    private static bool DrivesUnder(TweenCore c, Transform root)
    {
        Transform? t = c.TargetTransform ?? c.Target switch
        {
            Transform x => x,
            SceneObject o => o.Transform,
            Component comp when comp.IsAttached => comp.Transform,
            _ => null,
        };
        if (t is not null && t.IsChildOf(root)) return true;
        for (int i = 0; i < c.Items.Count; i++)
        {
            if (DrivesUnder(c.Items[i].Core, root)) return true;
        }
        return false;
    }

    private static bool HasTarget(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target)) return true;
        // Killing by an object or component also finds the transform shortcuts on that object.
        if (c.Target is Transform t)
        {
            if (target is SceneObject o) return t.SceneObject == o;
            if (target is Component comp) return comp.IsAttached && comp.Transform == t;
        }
        return false;
    }

    /// <summary>Ends a top-level tween and everything inside it; the instances return to the pool at the next sweep.</summary>
    private void Retire(TweenCore root)
    {
        if (!root.Alive) return;
        if (root.Parent is null) _liveCount--;
        RetireChildren(root);
        root.Reset();
    }

    private void RetireChildren(TweenCore c)
    {
        foreach (SequenceItem item in c.Items)
        {
            RetireChildren(item.Core);
            item.Core.Reset();
            _dying.Add(item.Core);
        }
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            TweenCore c = _active[r];
            if (c.Alive)
            {
                // Tweens moved into a sequence are driven by it and leave this list.
                if (c.Parent is null) _active[w++] = c;
            }
            else
            {
                Recycle(c);
            }
        }
        _active.RemoveRange(w, _active.Count - w);
        foreach (TweenCore c in _dying) Recycle(c);
        _dying.Clear();
    }

    private void Recycle(TweenCore c)
    {
        // A sequence's tween killed before the list was swept is reached twice: once here, once through the sequence.
        if (c.InPool) return;
        c.InPool = true;
        _pool.Push(c);
    }
}
