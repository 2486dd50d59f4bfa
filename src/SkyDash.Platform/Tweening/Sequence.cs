namespace SkyDash.Platform.Tweening;

/// <summary>
/// Handle to a sequence: tweens laid out on one timeline and played as one. Build it before it
/// starts playing (in the frame it was created); an ease set on the sequence reshapes its whole
/// timeline, while each inner tween keeps its own ease. Sequences default to linear.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenCore core) => _tween = new Tween(core);

    public long Id => _tween.Id;
    public bool IsActive => _tween.IsActive;
    public double Elapsed => _tween.Elapsed;

    /// <summary>Seconds of one loop of the timeline, delay excluded.</summary>
    public float Duration => _tween.Duration;

    /// <summary>The sequence as a plain tween handle (to nest it in another sequence, or to store with other tweens).</summary>
    public Tween AsTween => _tween;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Builder() is { } s) s.Engine.Insert(s, s.Duration, tween.Live);
        return this;
    }

    public Sequence Append(Sequence sequence) => Append(sequence._tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween, callback or interval added last, so they play together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Builder() is { } s) s.Engine.Insert(s, s.LastInsertAt, tween.Live);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline, however long the timeline is so far.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Builder() is { } s) s.Engine.Insert(s, TweenEngine.CheckTime(atSeconds, nameof(atSeconds)), tween.Live);
        return this;
    }

    /// <summary>Lengthens the timeline by a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Builder() is { } s)
        {
            s.LastInsertAt = s.Duration;
            s.Duration += TweenEngine.CheckTime(seconds, nameof(seconds));
        }
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Builder() is { } s) s.Engine.InsertCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Builder() is { } s) s.Engine.InsertCallback(s, TweenEngine.CheckTime(atSeconds, nameof(atSeconds)), callback);
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        _tween.SetEase(ease);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops)
    {
        _tween.SetLoops(loops);
        return this;
    }

    public Sequence SetTarget(object target)
    {
        _tween.SetTarget(target);
        return this;
    }

    public Sequence OnStart(Action callback)
    {
        _tween.OnStart(callback);
        return this;
    }

    public Sequence OnUpdate(Action callback)
    {
        _tween.OnUpdate(callback);
        return this;
    }

    public Sequence OnStepComplete(Action callback)
    {
        _tween.OnStepComplete(callback);
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    private TweenCore? Builder()
    {
        TweenCore? s = _tween.Live;
        if (s is null) return null;
        if (s.Started || s.Elapsed > 0.0 || s.Parent is not null)
            throw new InvalidOperationException($"Sequence {s.Id} can no longer change: it has started playing or sits inside another sequence.");
        return s;
    }

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
