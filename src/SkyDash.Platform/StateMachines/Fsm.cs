/*
 * Runs one current state at a time for an owner, with states found by their runtime class. The
 * constructor checks and initialises the states, Start enters the first, and each later move comes
 * through the ChangeState helpers of FsmState. StateMachineHost calls Update once per frame and
 * Shutdown on destruction. A machine that has been shut down refuses Start and ChangeState, and
 * its named data is cleared.
 */
namespace SkyDash.Platform.StateMachines;

/// <summary>
/// A state machine: an owner, one object per state class, the current state and named data slots.
/// A change is synchronous: the old state's leave, then the new state's enter, inside the call.
/// </summary>
public sealed class Fsm<T> : FsmBase where T : class
{
    private readonly FsmState<T>[] _states;
    // Room for a few slots up front: the first one is often set in the middle of a race.
    private readonly Dictionary<string, object?> _data = new(4, StringComparer.Ordinal);
    private FsmState<T>? _current;
    /// <summary>
    /// True only while ChangeState runs the old state's OnLeave, so a change requested there
    /// throws. OnEnter runs with it false, so a state may move on at once from its own OnEnter.
    /// </summary>
    private bool _changing;

    internal Fsm(string name, T owner, FsmState<T>[] states) : base(name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Length == 0) throw new ArgumentException($"State machine '{name}' needs at least one state.", nameof(states));
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] is null) throw new ArgumentException($"State machine '{name}' was given a null state.", nameof(states));
            // States are looked up by exact class, so a second one of the same class could never
            // be reached. Each state is compared with those before it.
            for (int j = 0; j < i; j++)
            {
                if (states[j].GetType() == states[i].GetType())
                    throw new ArgumentException($"State machine '{name}' has state '{states[i].GetType().Name}' twice.", nameof(states));
            }
        }
        Owner = owner;
        // The copy keeps later edits to the caller's array out of the machine. It is stored before
        // the first OnInit, so that hook can already look up the other states.
        _states = (FsmState<T>[])states.Clone();
        foreach (FsmState<T> s in _states) s.OnInit(this);
    }

    public T Owner { get; }

    public override Type OwnerType => typeof(T);

    public override int StateCount => _states.Length;

    public override bool IsRunning => _current is not null && !IsDestroyed;

    public FsmState<T>? CurrentState => _current;

    public override string? CurrentStateName => _current?.GetType().FullName;

    public TState? GetState<TState>() where TState : FsmState<T> => (TState?)GetState(typeof(TState));

    /// <summary>
    /// Matches the exact runtime class: asking for a base class of a registered state gives null.
    /// </summary>
    public FsmState<T>? GetState(Type stateType)
    {
        foreach (FsmState<T> s in _states)
        {
            if (s.GetType() == stateType) return s;
        }
        return null;
    }

    public bool HasState<TState>() where TState : FsmState<T> => GetState<TState>() is not null;

    /// <summary>Enters the first state; a machine starts once.</summary>
    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        ThrowIfDestroyed();
        if (_current is not null) throw new InvalidOperationException($"State machine '{Name}' is already running.");
        FsmState<T> state = RequireState(stateType);
        // Time and current state are set before OnEnter, which therefore sees a running machine
        // and may change state itself.
        CurrentStateTime = 0f;
        _current = state;
        state.OnEnter(this);
    }

    internal void ChangeState(Type stateType)
    {
        ThrowIfDestroyed();
        if (_current is null) throw new InvalidOperationException($"State machine '{Name}' has not been started.");
        if (_changing) throw new InvalidOperationException($"State machine '{Name}' cannot change state while a state is being left.");
        // Resolved before anything is left, so an unknown state type throws with the current state
        // untouched.
        FsmState<T> next = RequireState(stateType);
        _changing = true;
        try
        {
            _current.OnLeave(this, false);
        }
        finally
        {
            // If OnLeave throws, the old state stays current and later changes are still allowed.
            _changing = false;
        }
        CurrentStateTime = 0f;
        _current = next;
        next.OnEnter(this);
    }

    public bool HasData(string name) => _data.ContainsKey(name);

    /// <summary>The slot's value, or default when the slot is empty; a value of another type is an error.</summary>
    public TData? GetData<TData>(string name)
    {
        // A slot holding null reads as empty here, although HasData reports it as present.
        if (!_data.TryGetValue(name, out object? value) || value is null) return default;
        if (value is TData typed) return typed;
        throw new InvalidOperationException($"Data '{name}' of state machine '{Name}' holds a {value.GetType().Name}, not a {typeof(TData).Name}.");
    }

    /// <summary>
    /// Returns false for a missing slot, a null value or a value of another type, where GetData
    /// would throw on the last.
    /// </summary>
    public bool TryGetData<TData>(string name, out TData? value)
    {
        if (_data.TryGetValue(name, out object? v) && v is TData typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    public void SetData<TData>(string name, TData value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _data[name] = value;
    }

    public bool RemoveData(string name) => _data.Remove(name);

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (_current is null || IsDestroyed) return;
        // Added before the hook, so OnUpdate sees time that includes this frame. If the hook
        // changes state, the reset to 0 stands until the next update.
        CurrentStateTime += elapseSeconds;
        _current.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        if (IsDestroyed) return;
        // Set before any hook runs, so a nested Shutdown returns at once and a state change from
        // OnLeave throws.
        IsDestroyed = true;
        FsmState<T>? current = _current;
        try
        {
            current?.OnLeave(this, true);
        }
        finally
        {
            // Runs even when OnLeave throws. Data is cleared after the OnDestroy hooks, so they
            // can still read it.
            _current = null;
            foreach (FsmState<T> s in _states) s.OnDestroy(this);
            _data.Clear();
            CurrentStateTime = 0f;
        }
    }

    private FsmState<T> RequireState(Type stateType) =>
        GetState(stateType) ?? throw new InvalidOperationException($"State machine '{Name}' has no state '{stateType.Name}'.");

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"State machine '{Name}' is destroyed.");
    }
}
