/*
 * Starts the resource system's initialisation on entry, then polls a flag set by the completion
 * callback and moves on to ProcedurePreload in the first update that sees it.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Prepares the resource system and waits for it.</summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared before InitResources is called, so even a callback that ran at once would keep
        // its result.
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_InitResourcesComplete) return;
        ChangeState<ProcedurePreload>(procedureOwner);
    }

    private void OnInitResourcesComplete()
    {
        m_InitResourcesComplete = true;
        Log.Info("Init resources complete.");
    }
}
