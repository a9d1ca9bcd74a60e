using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The level run. Its scene is loaded when it is entered; it leaves for the menu scene a second after
/// <see cref="GotoMenu"/> has been asked for (the settings form's return button).
/// </summary>
public sealed class ProcedureMain : ProcedureBase
{
    private const float GotoMenuDelaySeconds = 1f;

    private bool m_GotoMenu;
    private float m_GotoMenuDelaySeconds;

    public bool IsGotoMenu => m_GotoMenu;

    /// <summary>Leave the level for the menu on the next update.</summary>
    public void GotoMenu() => m_GotoMenu = true;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_GotoMenu = false;
        m_GotoMenuDelaySeconds = 0f;
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        m_GotoMenuDelaySeconds = 0f;
        m_GotoMenu = false;
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_GotoMenu) return;

        // A moment for the return button's sound before the scene goes.
        m_GotoMenuDelaySeconds += elapseSeconds;
        if (m_GotoMenuDelaySeconds < GotoMenuDelaySeconds) return;

        procedureOwner.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, GameEntry.Config.GetInt(Constant.ConfigKey.SceneMenu));
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }
}
