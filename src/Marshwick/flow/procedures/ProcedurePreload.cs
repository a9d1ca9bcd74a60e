/*
 * Starts one config, seven data tables, one dictionary and one font on entry, and tracks them with
 * flags that begin as false. Events set the config, table and dictionary flags, while the font
 * callback only parks its result for the next OnUpdate. OnUpdate polls the flags and, once none is
 * false, stores the menu scene id and changes to ProcedureChangeScene. The subscriptions last from
 * OnEnter to OnLeave, and the procedure passes itself as user data so that its handlers can tell
 * its own loads from others.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Loads what stays loaded for the whole run (configuration, tables, dictionary, main font), then
/// goes to the menu scene. A load that fails keeps the game here: the log says which.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>
    /// The Task entry is not loaded under its own name: LoadDataTable swaps it for the task table
    /// of the current language. A name added here also holds back the menu until its table has
    /// loaded.
    /// </summary>
    public static readonly string[] DataTableNames =
    [
        Constant.DataTableName.Scene,
        Constant.DataTableName.Music,
        Constant.DataTableName.UIForm,
        Constant.DataTableName.UISound,
        Constant.DataTableName.Sound,
        Constant.DataTableName.Entity,
        Constant.DataTableName.Task,
    ];

    /// <summary>
    /// Keyed by kind and name, such as "Font.MainFont"; false means started but not finished. A
    /// success handler must rebuild the exact key used at the start, or it would add a new entry
    /// and leave the old one blocking OnUpdate.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept beside the flags because a Dictionary does not promise to enumerate in insertion order.
    /// </summary>
    private readonly List<string> m_LoadOrder = new();

    // The font arrives in a callback, the other loads as events a frame later; the font is
    // taken on the next update so the log reads in the order the loads were started.
    private string? m_LoadedFontName;
    /// <summary>
    /// Null also when the loaded asset is not a Font, so m_LoadedFontName, not this field, signals
    /// that a result is waiting.
    /// </summary>
    private Font? m_LoadedFont;

    private readonly EventSubscriptions m_Subscriptions = new();

    public ProcedurePreload()
    {
        // The pairs are listed once, without an event source; OnEnter supplies it with
        // SubscribeAll, so the same set serves each entry.
        m_Subscriptions
            .Add(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess)
            .Add(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure)
            .Add(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess)
            .Add(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure)
            .Add(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess)
            .Add(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
    }

    /// <summary>The flag keys of the loads started, in the order they were started.</summary>
    public IReadOnlyList<string> LoadedFlagKeys => m_LoadOrder;

    /// <summary>
    /// A key that was never started gives false, the same as a load still running.
    /// </summary>
    public bool IsLoaded(string flagKey) => m_LoadedFlag.TryGetValue(flagKey, out bool loaded) && loaded;

    /// <summary>The task table of a language: Simplified Chinese has its own, every other language reads English.</summary>
    public static string TaskTableName(Language language)
        => language == Language.ChineseSimplified ? Constant.DataTableName.TaskChinese : Constant.DataTableName.TaskEnglish;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);

        // Subscribed before the loads start, so that no result can arrive unheard.
        m_Subscriptions.SubscribeAll(GameEntry.Event);

        // Emptied because the keys can differ between entries: after a language change the old
        // task table's key would stay behind and, if still false, block the exit. This has to come
        // before PreloadResources, which fills both collections.
        m_LoadedFlag.Clear();
        m_LoadOrder.Clear();
        m_LoadedFontName = null;
        m_LoadedFont = null;

        PreloadResources();
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        // Covers the event loads only. The font callback is not a subscription; whatever it leaves
        // behind is cleared by the next OnEnter.
        m_Subscriptions.UnsubscribeAll();
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Taken before the flags are checked, so a font that was the last load lets the game go on
        // in this same update.
        if (m_LoadedFontName != null) OnFontLoaded();

        // One false flag is enough to wait for another update, which is how a failed load holds
        // the game here.
        foreach (var loaded in m_LoadedFlag)
        {
            if (!loaded.Value) return;
        }

        // The id comes from the config that was itself among the loads, so it is read only after
        // the flags have passed. It is stored before the state change so that it is already in the
        // owner's data when the next procedure is entered.
        procedureOwner.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, GameEntry.Config.GetInt(Constant.ConfigKey.SceneMenu));
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    private void PreloadResources()
    {
        LoadConfig(Constant.ConfigKey.DefaultConfig);

        foreach (string dataTableName in DataTableNames) LoadDataTable(dataTableName);

        LoadDictionary("Default");

        LoadFont("MainFont");
    }

    /// <summary>
    /// Each loader calls this before it starts the load: were the load to finish inside that call,
    /// setting false afterwards would wipe out the result. A repeated key goes back to false but
    /// keeps its single place in the order list.
    /// </summary>
    private void AddFlag(string key)
    {
        if (!m_LoadedFlag.ContainsKey(key)) m_LoadOrder.Add(key);
        m_LoadedFlag[key] = false;
    }

    private void LoadConfig(string configName)
    {
        AddFlag(string.Format("Config.{0}", configName));
        GameEntry.Config.LoadConfig(configName, false, this);
    }

    private void LoadDataTable(string dataTableName)
    {
        if (dataTableName == Constant.DataTableName.Task)
        {
            // Replaced before the flag key is built, because the success handler makes its key
            // from the table name the event reports.
            dataTableName = TaskTableName(GameEntry.Localization.Language);
            Log.Info($"Start Load Task DataTable --->{dataTableName}");
        }
        else
        {
            Log.Info($"Start Load DataTable --->{dataTableName}");
        }

        Log.Info($"Start Load DataTable  End--->{dataTableName}");
        AddFlag(string.Format("DataTable.{0}", dataTableName));
        GameEntry.DataTable.LoadDataTable(dataTableName, false, this);
    }

    private void LoadDictionary(string dictionaryName)
    {
        // Refused before a flag exists, so an empty name is only logged and does not hold up the
        // preload.
        if (string.IsNullOrEmpty(dictionaryName))
        {
            Log.Warning("Dictionary name is invalid.");
            return;
        }

        AddFlag(string.Format("Dictionary.{0}", dictionaryName));
        GameEntry.Localization.LoadDictionary(dictionaryName, AssetUtility.GetDictionaryAsset(dictionaryName, false),
            Constant.AssetPriority.DictionaryAsset, this);
    }

    private void LoadFont(string fontName)
    {
        string key = string.Format("Font.{0}", fontName);
        AddFlag(key);
        // Success only fills the two fields; OnFontLoaded sets the flag later. Failure fills
        // neither, so the font's flag stays false.
        GameEntry.Resource.LoadAsset(AssetUtility.GetFontAsset(fontName), typeof(Font), Constant.AssetPriority.FontAsset, new LoadAssetCallbacks(
            (assetName, asset, duration, userData) =>
            {
                m_LoadedFontName = fontName;
                m_LoadedFont = asset as Font;
            },
            (assetName, status, errorMessage, userData) =>
            {
                Log.Error($"Can not load font '{fontName}' from '{assetName}' with error message '{errorMessage}'.");
            }), this);
    }

    /// <summary>
    /// Runs only while m_LoadedFontName is set. Clearing both fields at the end makes it run once
    /// per delivered font instead of again on the next update.
    /// </summary>
    private void OnFontLoaded()
    {
        string fontName = m_LoadedFontName!;
        m_LoadedFlag[string.Format("Font.{0}", fontName)] = true;
        UGuiForm.SetMainFont(m_LoadedFont);
        Log.Info($"Load font '{fontName}' OK.");
        m_LoadedFontName = null;
        m_LoadedFont = null;
    }

    private void OnLoadConfigSuccess(object? sender, GameEventArgs e)
    {
        // The user data check drops loads started by others, so a config of the same name loaded
        // elsewhere does not mark this one as done.
        if (e is not LoadConfigSuccessEventArgs ne || ne.UserData != this) return;
        m_LoadedFlag[string.Format("Config.{0}", ne.ConfigName)] = true;
        Log.Info($"Load config '{ne.ConfigName}' OK.");
    }

    /// <summary>
    /// Only logs: the flag stays false and no new attempt is started, so OnUpdate goes on waiting.
    /// </summary>
    private void OnLoadConfigFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadConfigFailureEventArgs ne || ne.UserData != this) return;
        Log.Error($"Can not load config '{ne.ConfigName}' from '{ne.ConfigAssetName}' with error message '{ne.ErrorMessage}'.");
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        if (e is not LoadDataTableSuccessEventArgs ne || ne.UserData != this) return;
        m_LoadedFlag[string.Format("DataTable.{0}", ne.Name)] = true;
        Log.Info($"Load data table '{ne.Name}' OK.");
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadDataTableFailureEventArgs ne || ne.UserData != this) return;
        Log.Error($"Can not load data table '{ne.Name}' from '{ne.DataTableAssetName}' with error message '{ne.ErrorMessage}'.");
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        if (e is not LoadDictionarySuccessEventArgs ne || ne.UserData != this) return;
        // Even when this was the last open flag, the handler does not change state itself; that
        // waits for the next OnUpdate.
        m_LoadedFlag[string.Format("Dictionary.{0}", ne.DictionaryName)] = true;
        Log.Info($"Load dictionary '{ne.DictionaryName}' OK.");
    }

    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadDictionaryFailureEventArgs ne || ne.UserData != this) return;
        Log.Error($"Can not load dictionary '{ne.DictionaryName}' from '{ne.DictionaryAssetName}' with error message '{ne.ErrorMessage}'.");
    }
}
