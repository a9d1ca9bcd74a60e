/*
 * Drives one scene change as a procedure state. On entry it opens the loading form, empties sound,
 * entities and scenes, and looks up the next scene's row by the id stored in the procedure data.
 * The load starts at once, or from a later update while that same scene is still unloading. Load
 * events, matched by passing this procedure as user data, write the progress and finally the
 * completion flag. The update reads that flag and switches to the menu or level procedure, and
 * leaving drops the subscriptions and the form.
 */
using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Clears the old scene (sounds, entities, scenes) and loads the next one behind the loading
/// screen; then on to the menu (scene 1) or to a level run (scene 2).
/// </summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    private const int MenuSceneId = 1;
    private const int MainSceneId = 2;

    private bool m_IsChangeSceneComplete;
    private int m_GotoSceneId;
    private int m_BackgroundMusicId;
    /// <summary>
    /// Asset still waiting to be loaded; null once the load has been asked for or when there is
    /// none to ask for.
    /// </summary>
    private string? m_SceneToLoad;
    private ChangeSceneForm? m_ChangeSceneForm;
    /// <summary>
    /// Kept beside the form because the form itself is known only after its success event, while
    /// leaving may come earlier.
    /// </summary>
    private int? m_ChangeSceneFormSerialId;

    private readonly List<string> m_LoadedSceneNames = new();
    private readonly EventSubscriptions m_Subscriptions = new();

    /// <summary>
    /// The handlers are listed once here; each entry subscribes the whole list and each leave
    /// unsubscribes it.
    /// </summary>
    public ProcedureChangeScene()
    {
        m_Subscriptions
            .Add(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess)
            .Add(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure)
            .Add(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate)
            .Add(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset)
            .Add(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess)
            .Add(OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
    }

    /// <summary>Progress of the scene load, 0 to 1, for the loading screen.</summary>
    public float LoadProgress { get; private set; }

    public bool IsChangeSceneComplete => m_IsChangeSceneComplete;
    public int GotoSceneId => m_GotoSceneId;
    public ChangeSceneForm? ChangeSceneForm => m_ChangeSceneForm;

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsChangeSceneComplete = false;
        // Cleared before the row lookup: a missing row returns early, and the update would
        // otherwise load a name left by an earlier entry.
        m_SceneToLoad = null;

        // Subscribed before the form is opened and the load requested, so neither result can
        // arrive unheard.
        m_Subscriptions.SubscribeAll(GameEntry.Event);
        LoadProgress = 0f;
        // The last change's loading screen may still be fading out; it would block this one.
        foreach (var uiForm in GameEntry.UI.GetAllLoadedUIForms())
        {
            if (uiForm.Logic is ChangeSceneForm fading) fading.Close(true);
        }

        Log.Info("Open ChangeSceneForm");
        m_ChangeSceneFormSerialId = GameEntry.UI.OpenUIForm(UIFormId.ChangeSceneForm, this);

        // Nothing of the old scene survives the change.
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Sound.StopAllLoadedSounds();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
        GameEntry.Scene.GetLoadedSceneAssetNames(m_LoadedSceneNames);
        foreach (string loadedSceneAssetName in m_LoadedSceneNames) GameEntry.Scene.UnloadScene(loadedSceneAssetName);
        m_LoadedSceneNames.Clear();
        GameEntry.Base.ResetNormalGameSpeed();

        // The id must be in the procedure data before this state is entered.
        m_GotoSceneId = procedureOwner.GetData<VarInt32>(Constant.ProcedureData.NextSceneId);
        var dtScene = GameEntry.DataTable.GetDataTable<DRScene>();
        DRScene? drScene = dtScene?.GetDataRow(m_GotoSceneId);
        if (drScene == null)
        {
            Log.Warning($"Can not load scene '{m_GotoSceneId}' from data table.");
            return;
        }

        // Held until the load succeeds, since the music starts only then.
        m_BackgroundMusicId = drScene.BackgroundMusicId;
        m_SceneToLoad = AssetUtility.GetSceneAsset(drScene.AssetName);
        LoadWhenUnloaded();
    }

    // A level followed by a level reloads the scene it just unloaded: that waits for the unload.
    private void LoadWhenUnloaded()
    {
        // Runs on entry and again on each update, so a blocked load is retried until the unload is
        // over.
        if (m_SceneToLoad == null || GameEntry.Scene.SceneIsUnloading(m_SceneToLoad)) return;
        GameEntry.Scene.LoadScene(m_SceneToLoad, Constant.AssetPriority.SceneAsset, this);
        // Forgetting the name keeps later updates from requesting the same load again.
        m_SceneToLoad = null;
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        // Comes before the form is closed, so events raised from here on no longer reach the
        // handlers.
        m_Subscriptions.UnsubscribeAll();

        UIExtension.CloseOrCancel(m_ChangeSceneForm, m_ChangeSceneFormSerialId, isShutdown);
        m_ChangeSceneForm = null;
        m_ChangeSceneFormSerialId = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        LoadWhenUnloaded();
        // The load handler only sets the flag; the switch happens here because it needs the
        // procedure owner, which event handlers are not given.
        if (!m_IsChangeSceneComplete) return;

        if (m_GotoSceneId == MainSceneId) ChangeState<ProcedureMain>(procedureOwner);
        else if (m_GotoSceneId == MenuSceneId) ChangeState<ProcedureMenu>(procedureOwner);
    }

    /// <summary>A progress as a percentage with two decimals: 0.5 gives "50.00%".</summary>
    public static string FormatProgress(float progress)
        => (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs ne) return;
        // Picked by the form's type, where the load handlers compare user data; other forms
        // opening meanwhile are ignored.
        if (ne.UIForm.Logic is not ChangeSceneForm form) return;
        m_ChangeSceneForm = form;
        Log.Info("打开切换场景界面成功");
    }

    private void OnOpenUIFormFailure(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormFailureEventArgs ne || ne.UserData != this) return;
        Log.Warning("打开切换场景界面失败");
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneSuccessEventArgs ne || ne.UserData != this) return;
        Log.Info($"Load scene '{ne.SceneAssetName}' OK.");
        // An id of 0 or less means the scene starts no music.
        if (m_BackgroundMusicId >= 1) GameEntry.Sound.PlayMusic(m_BackgroundMusicId);
        m_IsChangeSceneComplete = true;
        LoadProgress = 1f;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneFailureEventArgs ne || ne.UserData != this) return;
        Log.Error($"Load scene '{ne.SceneAssetName}' failure, error message '{ne.ErrorMessage}'.");
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneUpdateEventArgs ne || ne.UserData != this) return;
        // Rescales the reported value: 0.45 becomes 0.5, logged as "50.00%", and 0.9 becomes 1.
        LoadProgress = ne.Progress / 0.9f;
        Log.Info($"Load scene '{ne.SceneAssetName}' update, progress '{FormatProgress(LoadProgress)}'.");
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneDependencyAssetEventArgs ne || ne.UserData != this) return;
        // The cast keeps the fraction: 3 of 4 gives 0.75, not 0. A total of 0 counts as done and
        // avoids dividing by zero.
        LoadProgress = ne.TotalCount > 0 ? (float)ne.LoadedCount / ne.TotalCount : 1f;
    }
}
