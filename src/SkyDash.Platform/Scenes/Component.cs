using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;

namespace SkyDash.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hook order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at once if it already is).</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object (after Awake the first time).</item>
/// <item><see cref="Start"/> once, before the first fixed update or update that the component receives.</item>
/// <item>Every physics step: <see cref="FixedUpdate"/>, then physics, then <see cref="OnTriggerEnter"/> calls.</item>
/// <item>Every frame: <see cref="Update"/>, then (after tweens and delayed calls) <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> once when destroyed
/// (after OnDisable if it was enabled). Pending delayed calls are cancelled on destroy.</item>
/// <item><see cref="ResetForReuse"/> when a pool takes the inactive object back, after its built
/// transforms and flags were restored (<see cref="ObjectSnapshot"/>).</item>
/// </list>
/// Components are updated in the order they were added.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledCalled;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    public bool IsAttached => _sceneObject is not null;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }
    internal int RegistrationIndex { get; set; } = -1;

    // Slots in the engine's lists of components that override a phase (-1: not listed).
    internal int FixedIndex { get; set; } = -1;
    internal int UpdateIndex { get; set; } = -1;
    internal int LateIndex { get; set; } = -1;

    // Counted by the engine while enabled and not yet started.
    internal bool AwaitingStart { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) RunAwakeAndEnable();
            else if (!value) RunDisable();
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabledCalled && !IsDestroyed;

    /// <summary>True when <paramref name="c"/> is null or destroyed (a destroyed component counts as null).</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The object went back to a pool: forget whatever was gathered while it was shown (motion,
    /// parameters, particles, values set by game code), so its next show starts as a freshly built one.
    /// </summary>
    protected internal virtual void ResetForReuse() { }

    /// <summary>Called once when this object's collider begins to overlap a trigger (or a trigger is moved onto it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delaySeconds"/> of game time, keyed by <paramref name="operation"/>.</summary>
    public void ScheduleCall(string operation, float delaySeconds, Action callback) =>
        Engine.DelayedCalls.Schedule(this, operation, delaySeconds, callback);

    /// <summary>Cancels every pending call scheduled under <paramref name="operation"/>.</summary>
    public void CancelCall(string operation) => Engine.DelayedCalls.Cancel(this, operation);

    public void CancelAllCalls() => Engine.DelayedCalls.CancelAll(this);

    public bool IsCallPending(string operation) => Engine.DelayedCalls.IsPending(this, operation);

    /// <summary>Destroys this component alone (not its object).</summary>
    public void Destroy() => RunDestroy(SceneObject.ActiveInHierarchy);

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException($"{GetType().Name} already belongs to '{_sceneObject.Name}'.");
        _sceneObject = owner;
    }

    internal void RunAwakeAndEnable()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Awake();
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !_enabledCalled)
        {
            _enabledCalled = true;
            if (!Started) Engine.AwaitStart(this);
            OnEnable();
        }
    }

    internal void RunDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        if (AwaitingStart) Engine.CancelAwaitStart(this);
        OnDisable();
    }

    internal void RunDestroy(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive) RunDisable();
        IsDestroyed = true;
        if (_awoken) OnDestroy();
        Engine.DelayedCalls.CancelAll(this);
        Engine.Unregister(this);
    }
}
