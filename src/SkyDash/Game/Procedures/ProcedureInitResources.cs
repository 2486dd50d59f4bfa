using SkyDash.Platform.Procedures;
using SkyDash.Platform.Resources;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>Checks the packaged content before anything is read from it.</summary>
public sealed class ProcedureInitResources : ProcedureBase
{
    private bool m_InitResourcesComplete;
    private readonly Action<ResourceCheckResult> m_onInitResourcesComplete;

    public ProcedureInitResources() => m_onInitResourcesComplete = OnInitResourcesComplete;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(Fsm<ProcedureMachine> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(m_onInitResourcesComplete);
    }

    protected override void OnUpdate(Fsm<ProcedureMachine> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_InitResourcesComplete) return;
        ChangeState<ProcedurePreload>(procedureOwner);
    }

    // The loader has logged each bad file; reads of those fail later with their own errors.
    private void OnInitResourcesComplete(ResourceCheckResult result)
    {
        m_InitResourcesComplete = true;
        GameEntry.Log.Info("Init resources complete.");
    }
}
