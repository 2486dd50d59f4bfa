using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.StateMachines;

/// <summary>
/// Every named state machine of the engine, keyed by owner type and name, each updated once per
/// frame with the frame's game and real seconds. Machines created during that update wait for the
/// next frame; machines destroyed during it are not updated again.
/// </summary>
public sealed class StateMachineHost : Component
{
    private readonly Dictionary<(Type Owner, string Name), FsmBase> _machines = new();
    private readonly List<FsmBase> _order = new();
    private readonly List<FsmBase> _updating = new();

    public int Count => _order.Count;

    protected internal override void Awake() => Engine.Services.Add(this);

    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_machines.ContainsKey((typeof(T), name)))
            throw new InvalidOperationException($"A state machine '{name}' of {typeof(T).Name} already exists.");
        var fsm = new Fsm<T>(name, owner, states);
        _machines.Add((typeof(T), name), fsm);
        _order.Add(fsm);
        return fsm;
    }

    public bool HasFsm<T>(string name) where T : class => _machines.ContainsKey((typeof(T), name));

    public Fsm<T>? GetFsm<T>(string name) where T : class =>
        _machines.TryGetValue((typeof(T), name), out FsmBase? f) ? (Fsm<T>)f : null;

    /// <summary>Leaves the current state with isShutdown true, destroys every state and forgets the machine.</summary>
    public bool DestroyFsm(FsmBase fsm)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        if (!_machines.TryGetValue((fsm.OwnerType, fsm.Name), out FsmBase? found) || found != fsm) return false;
        _machines.Remove((fsm.OwnerType, fsm.Name));
        _order.Remove(fsm);
        fsm.Shutdown();
        return true;
    }

    public bool DestroyFsm<T>(string name) where T : class
    {
        Fsm<T>? fsm = GetFsm<T>(name);
        return fsm is not null && DestroyFsm(fsm);
    }

    protected internal override void Update()
    {
        if (_order.Count == 0) return;
        float dt = Engine.Clock.DeltaTime;
        float realDt = Engine.Clock.RealDeltaTime;
        _updating.AddRange(_order);
        try
        {
            foreach (FsmBase fsm in _updating)
            {
                if (!fsm.IsDestroyed) fsm.Update(dt, realDt);
            }
        }
        finally
        {
            _updating.Clear();
        }
    }

    protected internal override void OnDestroy()
    {
        while (_order.Count > 0) DestroyFsm(_order[^1]);
    }
}
