/*
 * Routes start-up on each update: the editor flag leads to preloading, package mode to resource
 * initialisation, and otherwise the procedure stays current.
 */
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Resources;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Picks the way on by resource mode; an updatable mode is not supported and waits here.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Tested before the mode, so with the flag set even Package goes straight to
        // ProcedurePreload, skipping ProcedureInitResources.
        if (GameEntry.Base.EditorResourceMode)
        {
            GameEntry.Log.Info("Editor resource mode detected.");
            ChangeState<ProcedurePreload>(procedureOwner);
        }
        else if (GameEntry.Resource.Mode == ResourceMode.Package)
        {
            GameEntry.Log.Info("Package resource mode detected.");
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            // No ChangeState here, so the next update runs both tests and logs again.
            GameEntry.Log.Info("Updatable resource mode detected.");
        }
    }
}
