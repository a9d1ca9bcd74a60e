using Marshwick.Framework;

namespace Marshwick;

/// <summary>Straight on: to the preload in the editor resource mode, else to the resource check.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base.EditorResourceMode) ChangeState<ProcedurePreload>(procedureOwner);
        else ChangeState<ProcedureCheckVersion>(procedureOwner);
    }
}
