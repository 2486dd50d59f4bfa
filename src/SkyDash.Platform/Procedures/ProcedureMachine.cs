using SkyDash.Platform.Scenes;
using SkyDash.Platform.StateMachines;

namespace SkyDash.Platform.Procedures;

/// <summary>
/// Runs the game's procedures. Configure it with <see cref="Initialize"/>; the entrance procedure is
/// entered at the end of the first frame after that, once every framework component has started,
/// and from then on the current procedure is updated first thing in each frame's update phase.
/// </summary>
public sealed class ProcedureMachine : Component
{
    private Fsm<ProcedureMachine>? _fsm;
    private Type? _entrance;
    private bool _entered;

    public bool IsInitialized => _fsm is not null;

    public ProcedureBase? CurrentProcedure => _fsm?.CurrentState as ProcedureBase;

    /// <summary>Game seconds spent in the current procedure.</summary>
    public float CurrentProcedureTime => _fsm?.CurrentStateTime ?? 0f;

    protected internal override void Awake() => Engine.Services.Add(this);

    public void Initialize(Type entranceProcedure, params ProcedureBase[] procedures)
    {
        ArgumentNullException.ThrowIfNull(entranceProcedure);
        if (_fsm is not null) throw new InvalidOperationException("The procedures are already initialised.");
        var fsm = new Fsm<ProcedureMachine>("Procedure", this, procedures);
        if (fsm.GetState(entranceProcedure) is null)
        {
            fsm.Shutdown();
            throw new ArgumentException($"Entrance procedure '{entranceProcedure.Name}' is not among the procedures.", nameof(entranceProcedure));
        }
        _fsm = fsm;
        _entrance = entranceProcedure;
    }

    /// <summary>Enters the entrance procedure now instead of at the end of the frame.</summary>
    public void StartProcedure()
    {
        if (_fsm is null || _entrance is null) throw new InvalidOperationException("The procedures are not initialised.");
        if (_entered) return;
        _entered = true;
        _fsm.Start(_entrance);
    }

    public bool HasProcedure<T>() where T : ProcedureBase => _fsm?.HasState<T>() ?? false;

    public T? GetProcedure<T>() where T : ProcedureBase => _fsm?.GetState<T>();

    protected internal override void Update()
    {
        if (_entered) _fsm!.Update(Engine.Clock.DeltaTime, Engine.Clock.RealDeltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (!_entered && _fsm is not null) StartProcedure();
    }

    protected internal override void OnDestroy()
    {
        _fsm?.Shutdown();
        _fsm = null;
    }
}
