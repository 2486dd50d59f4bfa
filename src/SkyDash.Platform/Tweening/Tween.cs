namespace SkyDash.Platform.Tweening;

/// <summary>
/// Handle to a running tween; settings chain fluently. Once the tween has finished or been killed
/// the handle is inert: settings do nothing and <see cref="IsActive"/> is false, even after the
/// engine reuses the pooled instance for another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
        Id = core.Id;
    }

    /// <summary>Serial id, unique for the engine's lifetime; 0 for a default handle.</summary>
    public long Id { get; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Seconds played so far, delay included (for a tween inside a sequence, the sequence's).</summary>
    public double Elapsed => Live?.Root.Elapsed ?? 0.0;

    /// <summary>Seconds of one loop, delay excluded.</summary>
    public float Duration => (float)(Live?.Duration ?? 0.0);

    internal TweenCore? Live => _core is not null && _core.Version == _version && _core.Alive ? _core : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts; its start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            TweenEngine.CheckNotNested(c);
            c.Delay = TweenEngine.CheckTime(seconds, nameof(seconds));
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times, each loop restarting from the start value; -1 loops forever (a zero-length tween still plays once).</summary>
    public Tween SetLoops(int loops)
    {
        if (Live is { } c) TweenEngine.SetLoops(c, loops);
        return this;
    }

    /// <summary>Ties the tween to an object: <see cref="TweenEngine.Kill(object, bool)"/> finds it by this, and a destroyed component, object or transform ends it silently.</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>Called once when the delay has passed, after the start value is read.</summary>
    public Tween OnStart(Action callback)
    {
        if (Live is { } c) c.OnStart = callback;
        return this;
    }

    /// <summary>Called every frame the value changes, after it is set (also on the last frame, before completion).</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } c) c.OnUpdate = callback;
        return this;
    }

    /// <summary>Called at the end of every loop, before <see cref="OnComplete"/> on the last one.</summary>
    public Tween OnStepComplete(Action callback)
    {
        if (Live is { } c) c.OnStepComplete = callback;
        return this;
    }

    /// <summary>Called once when the last loop ends; not called when the tween is killed.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } c) c.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and fires its callbacks. Inside a sequence this kills the sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Engine.Kill(c.Root, complete);
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
