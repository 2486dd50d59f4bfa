using SkyDash.Platform.StateMachines;

namespace SkyDash.Platform.Procedures;

/// <summary>
/// A procedure: a state of the <see cref="ProcedureMachine"/>'s own machine. Hooks run as those of
/// <see cref="FsmState{T}"/>: init once, enter, update every frame while current, leave, destroy;
/// a procedure moves on with ChangeState from inside its update.
/// </summary>
public abstract class ProcedureBase : FsmState<ProcedureMachine>
{
}
