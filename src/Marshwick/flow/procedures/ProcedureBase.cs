/*
 * Logs each game procedure's entry after the framework's own enter step, and its exit before the
 * framework's leave step, under the name of the concrete class.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Every procedure of the game: its entering and leaving are in the log.</summary>
public abstract class ProcedureBase : Marshwick.Framework.ProcedureBase
{
    /// <summary>
    /// Built on first use and then reused, since an instance's runtime type cannot change.
    /// </summary>
    private string? m_EnterLine;
    private string? m_LeaveLine;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info(m_EnterLine ??= string.Format("{1}Enter {0}{2}", GetType().Name, "<color=green>", "</color>"));
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        Log.Info(m_LeaveLine ??= string.Format("{1}Leave {0}{2}", GetType().Name, "<color=green>", "</color>"));
        base.OnLeave(procedureOwner, isShutdown);
    }
}
