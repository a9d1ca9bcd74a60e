using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The level list of the menu: one <see cref="LevelItem"/> per level, in layout order; every level
/// but the first is locked until it is unlocked by play or by a rewarded video.
/// </summary>
public sealed class LevelForm : UGuiForm
{
    public const string LockTipsKey = "Level.LockTips";
    public const string LockTips = "该关卡尚未解锁,观看激励视频解锁本关卡？";
    public const string UnlockTextKey = "Level.Unlock";
    public const string UnlockText = "解锁";

    public Image? _backBtnImage;

    private LevelItem[] m_LevelItems = Array.Empty<LevelItem>();
    private ProcedureMenu? m_ProcedureMenu;

    public IReadOnlyList<LevelItem> LevelItems => m_LevelItems;
    public ProcedureMenu? ProcedureMenu => m_ProcedureMenu;

    public static bool IsUnlocked(int levelId)
        => levelId == Constant.IdInterval.Level
           || (GameEntry.Setting?.GetBool(Constant.GameData.LevelUnlock + levelId.ToString(CultureInfo.InvariantCulture), false) ?? false);

    /// <summary>
    /// Grants a level (its rewarded video was watched): the flag is saved at once and an open
    /// level list shows the entry open.
    /// </summary>
    public static void UnlockLevel(int levelId)
    {
        var setting = GameEntry.Setting;
        if (setting == null) return;
        setting.SetBool(Constant.GameData.LevelUnlock + levelId.ToString(CultureInfo.InvariantCulture), true);
        setting.Save();
        if (GameEntry.UI?.GetUIForm(AssetUtility.GetUIFormAsset(nameof(LevelForm)))?.Logic is LevelForm form) form.LevelItemsRefresh();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _backBtnImage?.SetSpriteByName("Common", ImageExtension.GetAsset("common_btn_back_cmp"), true);
        m_LevelItems = GetComponentsInChildren<LevelItem>(includeInactive: true).ToArray();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Ad?.ShowInterstitialAd();
        if (userData == null)
        {
            m_ProcedureMenu = null;
            Log.Warning("ProcedureMenu is invalid when open LevelForm.");
            return;
        }

        m_ProcedureMenu = (ProcedureMenu)userData;
        foreach (var item in m_LevelItems) item.Init(this);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureMenu = null;
        foreach (var item in m_LevelItems) item.Shutdown();
        base.OnClose(isShutdown, userData);
    }

    public void LevelItemsRefresh()
    {
        foreach (var item in m_LevelItems) item.Refresh();
    }

    public void EnterGame(int levelId)
    {
        GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, levelId);
        Log.Info($"Level id is:{levelId}");
        if (m_ProcedureMenu == null) return;
        m_ProcedureMenu.StartGame();
        Close(true);
    }

    public void OnBtnBackClick()
    {
        PlayUiSound();
        // Fade out first: the menu, once open, hides this form, and a hidden form cannot fade.
        var procedureMenu = m_ProcedureMenu;
        Close();
        GameEntry.UI.OpenUIForm(UIFormId.MenuForm, procedureMenu);
    }
}
