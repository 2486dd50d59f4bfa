using SkyDash.Platform.Procedures;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>The last start-up procedure; the game runs inside it for the rest of the process.</summary>
public sealed class ProcedureMain : ProcedureBase
{
    public override bool UseNativeDialog => false;

    protected override void OnEnter(Fsm<ProcedureMachine> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Game.GetInstance().InitGame();
    }

    protected override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        Game.Instance?.UpdateGame(elapseSeconds, realElapseSeconds);
    }
}
