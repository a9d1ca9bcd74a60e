using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Shows the main menu; once a level has been chosen (<see cref="StartGame"/>) it goes to the
/// level scene. A level given on the command line ("--level ID") is started the first time the
/// menu is reached, the way the level list starts one.
/// </summary>
public sealed class ProcedureMenu : ProcedureBase
{
    public const string LevelArgument = "level";

    private bool m_StartGame;
    private MenuForm? m_MenuForm;
    private int? m_MenuFormSerialId;
    private bool m_LevelArgumentUsed;

    private readonly EventSubscriptions m_Subscriptions = new();

    public ProcedureMenu()
    {
        m_Subscriptions.Add(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
    }

    public MenuForm? MenuForm => m_MenuForm;
    public bool IsStartGame => m_StartGame;

    /// <summary>The level list calls this once it has set "App.CurSlctLv".</summary>
    public void StartGame() => m_StartGame = true;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_Subscriptions.SubscribeAll(GameEntry.Event);
        m_StartGame = false;
        m_MenuFormSerialId = GameEntry.UI.OpenUIForm(UIFormId.MenuForm, this);
        StartLevelFromCommandLine();
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        m_Subscriptions.UnsubscribeAll();
        UIExtension.CloseOrCancel(m_MenuForm, m_MenuFormSerialId, isShutdown);
        m_MenuForm = null;
        m_MenuFormSerialId = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_StartGame) return;

        procedureOwner.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, GameEntry.Config.GetInt(Constant.ConfigKey.SceneMain));
        procedureOwner.SetData<VarInt32>(Constant.ProcedureData.GameMode, (int)GameMode.General);
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    private void StartLevelFromCommandLine()
    {
        if (m_LevelArgumentUsed) return;
        m_LevelArgumentUsed = true;
        var args = EngineContext.Current.Options.HostArguments;
        if (!args.TryGetValue(LevelArgument, out string? text)) return;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int levelId))
        {
            Log.Warning($"Level '{text}' from the command line is not a level id; the menu stays.");
            return;
        }

        int? count = LevelCount();
        int first = Constant.IdInterval.Level;
        if (levelId < first || levelId >= first + (count ?? int.MaxValue - first))
        {
            string known = count == null ? $"level ids start at {first}"
                : count == 1 ? $"the only level is {first}"
                : $"the levels are {first} to {first + count - 1}";
            EngineContext.Current.RejectHostArgument($"Unknown level {levelId}: {known}.");
            return;
        }

        GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, levelId);
        Log.Info($"Start level '{levelId}' from the command line.");
        StartGame();
    }

    // The level list has one entry per level, numbered from the first level's id in layout order;
    // null when this build has no level list to check against.
    private static int? LevelCount()
    {
        var row = GameEntry.DataTable.GetDataTable<DRUIForm>()?.GetDataRow((int)UIFormId.LevelForm);
        string? asset = row == null ? null : AssetUtility.GetUIFormAsset(row.AssetName);
        var template = asset == null || GameEntry.Resource.HasAsset(asset) == HasAssetResult.NotExist
            ? null
            : SceneLoader.Of(EngineContext.Current).LoadTemplate(asset);
        int count = template?.CountComponents(t => t.Name == LevelItemTypeName) ?? 0;
        return count > 0 ? count : null;
    }

    private const string LevelItemTypeName = "LevelItem";

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs ne || ne.UserData != this) return;
        if (ne.UIForm.Logic is MenuForm menuForm) m_MenuForm = menuForm;
    }
}
