using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The level run: opens the HUD and lets the game of the current mode show the goose and wire the
/// level to it. It leaves for the menu scene a second after <see cref="GotoMenu"/> has been asked
/// for (the settings form's return button).
/// </summary>
public sealed class ProcedureMain : ProcedureBase
{
    public const float GameOverDelayedSeconds = 1f;

    private readonly Dictionary<GameMode, GameBase> m_Games = new();
    private readonly EventSubscriptions m_Subscriptions = new();
    private GameBase? m_CurrentGame;
    private bool m_GotoMenu;
    // Set with the leave: the next level's id, played straight after this one; 0 for the menu.
    private int m_GotoLevelId;
    private float m_GotoMenuDelaySeconds;
    private GameForm? m_GameForm;

    public ProcedureMain()
    {
        m_Subscriptions.Add(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
    }

    public bool IsGotoMenu => m_GotoMenu;
    public GameBase? CurrentGame => m_CurrentGame;
    public GameForm? GameForm => m_GameForm;

    /// <summary>Leave the level for the menu once the delay has run.</summary>
    public void GotoMenu() => m_GotoMenu = true;

    /// <summary>
    /// Leave the level for another one (the chapter card's next chapter): selected as the level
    /// list selects it, and loaded once the same delay has run.
    /// </summary>
    public void GotoLevel(int levelId)
    {
        GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, levelId);
        Log.Info($"Level id is:{levelId}");
        m_GotoLevelId = levelId;
        m_GotoMenu = true;
    }

    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_Games[GameMode.General] = new GeneralGame();
    }

    protected override void OnDestroy(IFsm<IProcedureManager> procedureOwner)
    {
        m_Games.Clear();
        base.OnDestroy(procedureOwner);
    }

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("进入 ProcedureMain");
        m_Subscriptions.SubscribeAll(GameEntry.Event);
        m_GotoMenu = false;
        m_GotoLevelId = 0;
        ChapterProgress.Of(EngineContext.Current).Reset();

        var mode = procedureOwner.HasData(Constant.ProcedureData.GameMode)
            ? (GameMode)(int)procedureOwner.GetData<VarInt32>(Constant.ProcedureData.GameMode)
            : GameMode.General;
        if (!m_Games.TryGetValue(mode, out m_CurrentGame))
        {
            Log.Warning($"No game for mode '{mode}'; playing the general game.");
            m_CurrentGame = m_Games.GetValueOrDefault(GameMode.General);
        }

        GameEntry.UI.OpenUIForm(UIFormId.GameForm, this);
        // Under the loading screen, so a first footstep or bell neither waits for its clip nor loads it mid-play.
        GameEntry.Sound.PreloadGameSounds();
        GameEntry.Setting.PrepareBackgroundSaves();
        // The task panel opens on the first task done, mid-play: built now, it opens at once then.
        GameEntry.UI.PrewarmUIForm(UIFormId.TaskForm);
        GameEntry.UI.PrewarmUIForm(UIFormId.ChapterForm);
        m_CurrentGame?.Initialize();
        // The scene load's garbage goes while the loading screen is still up, not in a collection mid-play.
        GC.Collect();
        m_GotoMenuDelaySeconds = 0f;
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        m_GotoMenuDelaySeconds = 0f;
        m_GotoMenu = false;
        m_GotoLevelId = 0;
        if (m_CurrentGame != null)
        {
            m_CurrentGame.Shutdown();
            m_CurrentGame = null;
        }

        if (m_GameForm != null)
        {
            // The HUD belongs to the level and goes with it, at once: the loading screen covers the change.
            // On shutdown the UI manager closes every form itself.
            if (!isShutdown && !m_GameForm.IsDestroyed && GameEntry.UI != null) m_GameForm.Close(true);
            m_GameForm = null;
        }

        m_Subscriptions.UnsubscribeAll();
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_CurrentGame != null && !m_GotoMenu)
        {
            m_CurrentGame.Update(elapseSeconds, realElapseSeconds);
            return;
        }

        // A moment for the return button's sound before the scene goes.
        m_GotoMenuDelaySeconds += elapseSeconds;
        if (m_GotoMenuDelaySeconds < GameOverDelayedSeconds) return;

        string scene = m_GotoLevelId != 0 ? Constant.ConfigKey.SceneMain : Constant.ConfigKey.SceneMenu;
        procedureOwner.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, GameEntry.Config.GetInt(scene));
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs ne || ne.UserData != this) return;
        if (ne.UIForm.Logic is not GameForm form) return;
        m_GameForm = form;
        if (m_CurrentGame is { m_IsFirstGame: true }) GameEntry.Event.FireEventGuideStep(this, 0);
    }
}
