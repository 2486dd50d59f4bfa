namespace SkyDash.Platform.StateMachines;

/// <summary>
/// One state of a machine owned by a <typeparamref name="T"/>. Hook order:
/// <list type="number">
/// <item><see cref="OnInit"/> once per state, in the order the states were given, when the machine is created.</item>
/// <item><see cref="OnEnter"/> when the state becomes current (start or change).</item>
/// <item><see cref="OnUpdate"/> once per frame while current; the first one comes the frame after entry.</item>
/// <item><see cref="OnLeave"/> when another state becomes current (isShutdown false) or the machine is destroyed (true).</item>
/// <item><see cref="OnDestroy"/> once per state when the machine is destroyed, after the current state's leave.</item>
/// </list>
/// Overrides call the base hook first.
/// </summary>
public abstract class FsmState<T> where T : class
{
    protected internal virtual void OnInit(Fsm<T> fsm) { }

    protected internal virtual void OnEnter(Fsm<T> fsm) { }

    protected internal virtual void OnUpdate(Fsm<T> fsm, float elapseSeconds, float realElapseSeconds) { }

    protected internal virtual void OnLeave(Fsm<T> fsm, bool isShutdown) { }

    protected internal virtual void OnDestroy(Fsm<T> fsm) { }

    /// <summary>Leaves this state and enters <typeparamref name="TState"/> at once, inside this call.</summary>
    protected void ChangeState<TState>(Fsm<T> fsm) where TState : FsmState<T> => fsm.ChangeState(typeof(TState));

    protected void ChangeState(Fsm<T> fsm, Type stateType) => fsm.ChangeState(stateType);
}
