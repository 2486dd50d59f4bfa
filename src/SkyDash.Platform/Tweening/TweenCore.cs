using System.Numerics;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. <see cref="Version"/>
/// changes when the tween dies, so handles to a recycled instance go quiet instead of steering a stranger.
/// </summary>
internal sealed class TweenCore
{
    public const int InfiniteLoops = -1;

    // Float steps of 1/60 s rarely add up to a whole second exactly; this keeps a loop end from slipping a frame.
    private const double TimeEpsilon = 1e-6;

    // Any pooled instance may come back as a sequence; room for a few items up front keeps reuse allocation-free.
    public readonly List<SequenceItem> Items = new(4);
    public readonly TweenEngine Engine;

    public TweenCore(TweenEngine engine) => Engine = engine;

    public int Version;
    public long Id;
    public bool Alive;
    public bool InPool;
    public TweenCore? Parent;
    public TweenKind Kind;
    public TweenAccessor Accessor;
    public Ease Ease;
    public float Delay;
    public double Duration;
    public int Loops = 1;
    public object? Target;
    public Transform? TargetTransform;

    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public float FloatStart, FloatEnd;
    public Func<Vector3>? VectorGetter;
    public Action<Vector3>? VectorSetter;
    public Vector3 VectorStart, VectorEnd;
    public Func<Quaternion>? RotationGetter;
    public Action<Quaternion>? RotationSetter;
    public Quaternion RotationStart, RotationEnd;

    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete;

    /// <summary>Where a sequence's last added item starts (what Join joins).</summary>
    public double LastInsertAt;

    public double Elapsed;
    public bool Started;
    public int CompletedLoops;
    public bool Finished;

    /// <summary>Timeline length of this tween inside a sequence: delay plus every loop.</summary>
    public double Span => Delay + Duration * Loops;

    public TweenCore Root
    {
        get
        {
            TweenCore c = this;
            while (c.Parent is not null) c = c.Parent;
            return c;
        }
    }

    public bool IsTargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Moves this tween to <paramref name="time"/> seconds after its timeline began (delay included),
    /// applying the value and firing callbacks. Returns false when a callback killed it.
    /// </summary>
    public bool Goto(double time)
    {
        if (Finished) return true;
        if (IsTargetGone)
        {
            Finished = true;
            return true;
        }
        int version = Version;
        if (time + TimeEpsilon < Delay) return true;
        if (!Started)
        {
            Started = true;
            CaptureStart();
            if (!Fire(OnStart, version)) return false;
        }

        double played = Math.Max(0.0, time - Delay);
        int loops;
        bool finished;
        if (Duration <= 0.0)
        {
            loops = Loops;
            finished = true;
        }
        else
        {
            double whole = Math.Floor((played + TimeEpsilon) / Duration);
            finished = Loops != InfiniteLoops && whole >= Loops;
            loops = finished ? Loops : (int)Math.Min(whole, int.MaxValue);
        }

        if (finished)
        {
            if (!Apply(1f, version)) return false;
            if (!Fire(OnUpdate, version)) return false;
            while (CompletedLoops < loops)
            {
                CompletedLoops++;
                if (!Fire(OnStepComplete, version)) return false;
            }
            Finished = true;
            return Fire(OnComplete, version);
        }

        if (loops > CompletedLoops)
        {
            if (!Apply(1f, version)) return false;
            while (CompletedLoops < loops)
            {
                CompletedLoops++;
                if (!Fire(OnStepComplete, version)) return false;
            }
            // Restart loops begin again from the values captured at the first start.
            if (Kind == TweenKind.Sequence && !RewindChildren(version)) return false;
        }
        double local = played - loops * Duration;
        if (!Apply((float)Math.Clamp(local / Duration, 0.0, 1.0), version)) return false;
        return Fire(OnUpdate, version);
    }

    /// <summary>Back to the start of the first loop, keeping the captured start values (a sequence's next loop).</summary>
    private bool Rewind(int rootVersion, TweenCore root)
    {
        if (!Started) return true;
        CompletedLoops = 0;
        Finished = false;
        if (Kind == TweenKind.Sequence) return RewindChildren(rootVersion, root);
        ApplyValue(0f);
        return root.Version == rootVersion;
    }

    private bool RewindChildren(int version) => RewindChildren(version, this);

    private bool RewindChildren(int rootVersion, TweenCore root)
    {
        // Latest first, so a property tweened twice ends on the earliest tween's start value.
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (!Items[i].Core.Rewind(rootVersion, root)) return false;
        }
        return true;
    }

    private bool Apply(float progress, int version)
    {
        if (Kind != TweenKind.Sequence)
        {
            ApplyValue(progress);
            return Version == version;
        }
        // The sequence's ease reshapes its whole timeline; each inner tween then applies its own.
        double at = Easing.Evaluate(Ease, progress) * Duration;
        for (int i = 0; i < Items.Count; i++)
        {
            SequenceItem item = Items[i];
            if (item.Core.Finished || at + TimeEpsilon < item.At) continue;
            if (!item.Core.Goto(at - item.At) || Version != version) return false;
        }
        return true;
    }

    private void ApplyValue(float progress)
    {
        float e = Easing.Evaluate(Ease, progress);
        bool end = progress >= 1f;
        switch (Kind)
        {
            case TweenKind.Float:
                FloatSetter!(end ? FloatEnd : FloatStart + (FloatEnd - FloatStart) * e);
                break;
            case TweenKind.Vector3:
                SetVector(end ? VectorEnd : Vector3.Lerp(VectorStart, VectorEnd, e));
                break;
            case TweenKind.Quaternion:
                SetRotation(end ? RotationEnd : Rotations.SlerpUnclamped(RotationStart, RotationEnd, e));
                break;
        }
    }

    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                FloatStart = FloatGetter!();
                break;
            case TweenKind.Vector3:
                VectorStart = Accessor switch
                {
                    TweenAccessor.LocalPosition => TargetTransform!.LocalPosition,
                    TweenAccessor.Position => TargetTransform!.Position,
                    TweenAccessor.LocalScale => TargetTransform!.LocalScale,
                    _ => VectorGetter!(),
                };
                break;
            case TweenKind.Quaternion:
                RotationStart = Accessor switch
                {
                    TweenAccessor.LocalRotation => TargetTransform!.LocalRotation,
                    TweenAccessor.Rotation => TargetTransform!.Rotation,
                    _ => RotationGetter!(),
                };
                break;
        }
    }

    private void SetVector(Vector3 v)
    {
        switch (Accessor)
        {
            case TweenAccessor.LocalPosition: TargetTransform!.LocalPosition = v; break;
            case TweenAccessor.Position: TargetTransform!.Position = v; break;
            case TweenAccessor.LocalScale: TargetTransform!.LocalScale = v; break;
            default: VectorSetter!(v); break;
        }
    }

    private void SetRotation(Quaternion q)
    {
        switch (Accessor)
        {
            case TweenAccessor.LocalRotation: TargetTransform!.LocalRotation = q; break;
            case TweenAccessor.Rotation: TargetTransform!.Rotation = q; break;
            default: RotationSetter!(q); break;
        }
    }

    private bool Fire(Action? callback, int version)
    {
        if (callback is null) return true;
        callback();
        return Version == version;
    }

    /// <summary>Forgets everything a caller handed in (delegates, targets), so a pooled instance holds no one alive.</summary>
    public void Reset()
    {
        Version++;
        Alive = false;
        Parent = null;
        Items.Clear();
        Target = null;
        TargetTransform = null;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        RotationGetter = null;
        RotationSetter = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = null;
        Accessor = TweenAccessor.Delegates;
        Delay = 0f;
        Duration = 0.0;
        Loops = 1;
        LastInsertAt = 0.0;
        Elapsed = 0.0;
        Started = false;
        CompletedLoops = 0;
        Finished = false;
    }
}
