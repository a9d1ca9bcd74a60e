/*
 * Runs the mall screen over the preview models that stand in the loaded scenes. OnInit wires the
 * tabs and collects the pages once; OnOpen then takes the menu procedure as user data, picks the
 * preview model and frames the camera on the page in view. A tab change goes through ShowPage,
 * which swaps the page, refreshes its items and moves the camera. RefreshPlayerModel reads the
 * stored choices afresh, so it has to run again after a choice changes for the preview to follow.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The mall: three category pages (skins, decorations, clothes) behind tabs, items unlocked by a
/// rewarded video and chosen by a click, and the turning preview goose in the menu scene.
/// </summary>
public sealed class MallForm : UGuiForm
{
    public const string SpriteFolder = "Mall";

    private ProcedureMenu? m_ProcedureMenu;
    /// <summary>
    /// Indexed by the tabs' fixed numbers 0, 1 and 2, so the pages' order under the form must match
    /// the tab order role, decoration, clothing.
    /// </summary>
    private MallSort[] m_MallSorts = Array.Empty<MallSort>();
    public Toggle? m_TgRole;
    public Toggle? m_TgDecoration;
    public Toggle? m_TgClothing;
    public AbsDragObject? m_AbsDragObject;
    private MallModelAnim? m_Chicken;
    private MallModelAnim? m_Swan;
    private MallModelAnim[]? m_Models;

    public Sprite? ItemUsing_No;
    public Sprite? ItemUsing_Yes;
    public Sprite? ItemState_Get { get; private set; }
    public Sprite? ItemState_Use { get; private set; }
    public Sprite? ItemState_Using { get; private set; }

    public Image? _backBtnImage;
    public Image? _toggleImageRole;
    public Image? _toggleImageDecoration;
    public Image? _toggleImageClothing;

    public IReadOnlyList<MallSort> MallSorts => m_MallSorts;
    public ProcedureMenu? ProcedureMenu => m_ProcedureMenu;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Each sprite arrives through its own callback, so each one refreshes the items again. A
        // callback that runs before the pages are collected below finds an empty array and does
        // nothing.
        ImageExtension.LoadSprite(SpriteFolder, "mall_state_get", s => { ItemState_Get = s; RefreshAllItems(); }, null);
        ImageExtension.LoadSprite(SpriteFolder, "mall_state_use", s => { ItemState_Use = s; RefreshAllItems(); }, null);
        ImageExtension.LoadSprite(SpriteFolder, "mall_state_using", s => { ItemState_Using = s; RefreshAllItems(); }, null);

        _backBtnImage?.SetSpriteByName("Common", ImageExtension.GetAsset("common_btn_back_cmp"), true);
        SetTabPicture(_toggleImageRole, "mall_toggle_role");
        SetTabPicture(_toggleImageDecoration, "mall_toggle_decoration");
        SetTabPicture(_toggleImageClothing, "mall_toggle_clothing");

        m_TgRole?.OnValueChanged.AddListener(isOn => ShowPage(isOn, 0));
        m_TgDecoration?.OnValueChanged.AddListener(isOn => ShowPage(isOn, 1));
        m_TgClothing?.OnValueChanged.AddListener(isOn => ShowPage(isOn, 2));

        // Hidden pages must be included, or their tabs would have no page to show.
        m_MallSorts = GetComponentsInChildren<MallSort>(includeInactive: true).ToArray();
        foreach (var sort in m_MallSorts) sort.Init(this);
    }

    private static void SetTabPicture(Image? tab, string spriteName)
    {
        if (tab == null) return;
        string name = ImageExtension.GetAsset(spriteName);
        tab.SetSpriteByName(SpriteFolder, name, true);
        tab.Transform.Find("Mark")?.GameObject.GetComponent<Image>()?.SetSpriteByName(SpriteFolder, name, true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Log.Engine("进入商城");
        GameEntry.Ad?.ShowInterstitialAd();
        if (userData == null)
        {
            m_ProcedureMenu = null;
            Log.Warning("ProcedureMenu is invalid when open MallForm.");
            return;
        }

        // User data of another type throws here; only null is let through, by the branch above.
        m_ProcedureMenu = (ProcedureMenu)userData;
        RefreshPlayerModel();
        foreach (var sort in m_MallSorts)
            if (sort.GameObject.ActiveSelf) MallPreviewCamera.Find(EngineContext.Current.Scenes)?.Frame(sort.MallType);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureMenu = null;
        Log.Engine("退出商城");
        MallPreviewCamera.Find(EngineContext.Current.Scenes)?.FrameHome();
        base.OnClose(isShutdown, userData);
    }

    public void OnBtnBackClick()
    {
        PlayUiSound();
        // The procedure is handed on before Close, because OnClose clears the field.
        GameEntry.UI.OpenUIForm(UIFormId.MenuForm, m_ProcedureMenu);
        GameEntry.Ad?.ShowInterstitialAd();
        Close(true);
    }

    private void ShowPage(bool isOn, int index)
    {
        // The page is switched whatever isOn says, so the last call decides which one stays; isOn
        // only gates the sound and the ad. With index 1 of three pages, 0 and 2 are hidden and 1
        // is shown, refreshed and framed.
        for (int i = 0; i < m_MallSorts.Length; i++)
        {
            bool shown = i == index;
            m_MallSorts[i].GameObject.SetActive(shown);
            if (!shown) continue;
            m_MallSorts[i].Refresh();
            MallPreviewCamera.Find(EngineContext.Current.Scenes)?.Frame(m_MallSorts[i].MallType);
        }

        if (!isOn) return;
        PlayUiSound();
        GameEntry.Ad?.ShowInterstitialAd();
    }

    private void RefreshAllItems()
    {
        RefreshItems(MallType.Player, 0);
        RefreshItems(MallType.Decoration, 0);
        RefreshItems(MallType.Cloth, 0);
    }

    public void RefreshItems(MallType mallType, int useItemId)
    {
        // Stops at the first page of the kind; a kind without a page changes nothing.
        foreach (var sort in m_MallSorts)
        {
            if (sort.MallType != mallType) continue;
            sort.Refresh();
            return;
        }
    }

    /// <summary>Shows the preview goose in the chosen skin, dressed, facing front, under the turntable.</summary>
    public void RefreshPlayerModel()
    {
        var scenes = EngineContext.Current.Scenes;
        // Must come before the lookups below: models not made yet would be missing from them, and
        // from the cached m_Models.
        MallPreviewSkins.MakeAllIn(scenes);
        // The form outlives the menu scene: after a trip into a level its previews are those of a
        // scene since unloaded, so they are collected again from the menu scene there is now.
        if (PreviewsGone()) { m_Swan = m_Chicken = null; m_Models = null; }
        m_Swan ??= scenes.FindIncludingInactive(MallModelAnim.SwanName)?.GetComponent<MallModelAnim>();
        m_Chicken ??= scenes.FindIncludingInactive(MallModelAnim.ChickenName)?.GetComponent<MallModelAnim>();
        if (m_Chicken == null || m_Swan == null)
        {
            Log.Info("Chicken == null || Swan == null");
            return;
        }

        // Every skin that can be bought can be previewed, not only the first two.
        m_Models ??= scenes.FindObjectsOfType<MallModelAnim>(includeInactive: true);
        // Matches SkinId to the skin in use: a stored 0 counts as 1100. Without a match the models
        // stay as they are.
        var shown = MallModelAnim.ChosenModel(m_Models);
        if (shown == null) return;
        foreach (var model in m_Models) model.GameObject.SetActive(model == shown);
        // Also binds the cloth points if the model has not started yet.
        shown.RefreshClothPoints();
        shown.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        m_AbsDragObject?.SetTarget(shown.Transform);
    }

    /// <summary>
    /// A destroyed model still leaves a non-null reference, which ??= would keep. One destroyed
    /// model is enough to drop the whole cache; null fields count as not gone.
    /// </summary>
    private bool PreviewsGone()
    {
        if (m_Swan is { IsDestroyed: true } || m_Chicken is { IsDestroyed: true }) return true;
        if (m_Models == null) return false;
        foreach (var model in m_Models) if (model.IsDestroyed) return true;
        return false;
    }
}
