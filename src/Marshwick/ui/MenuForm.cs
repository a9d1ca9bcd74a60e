using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// The title screen: title picture, start (to the level list), mall, quit, and the contact and
/// more-games pages. A marker sits next to the start or the quit button.
/// </summary>
public sealed class MenuForm : UGuiForm
{
    // Without a bridge the title is the overseas store's.
    private const AppChannel DefaultChannel = AppChannel.Google;

    private ProcedureMenu? m_ProcedureMenu;
    private Vector2 m_SelectPointAnchorPos = new(-180f, 0f);

    public RectTransform? SelectPoint;
    public RectTransform? BtnStart;
    public RectTransform? BtnQuit;
    public Image? _titleImage;
    public Image? _startBtnImage;
    public Image? _quitBtnImage;
    /// <summary>The build's version, small in a corner, for a player's bug report.</summary>
    public Text? _versionText;

    public ProcedureMenu? ProcedureMenu => m_ProcedureMenu;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var ad = GameEntry.Ad;
        string channel = (ad?.Channel ?? DefaultChannel).ToString();
        _titleImage?.SetSpriteByName("Menu", TitleSpriteName(channel, ad?.AppPlatform == AppPlatform.Ios), true);
        _startBtnImage?.SetSpriteByName("Menu", ImageExtension.GetAsset("menu_btn_start"), false);
        _quitBtnImage?.SetSpriteByName("Menu", ImageExtension.GetAsset("menu_btn_quit"), false);
        if (_versionText != null) _versionText.Value = "v" + GameInfo.Version;
    }

    /// <summary>"menu_icon_title_" + channel; only iOS and the channel "Hw" have a language twin.</summary>
    public static string TitleSpriteName(string channel, bool isIos)
    {
        if (isIos) return ImageExtension.GetAsset("menu_icon_title_Ios");
        string name = "menu_icon_title_" + channel;
        return channel == "Hw" ? ImageExtension.GetAsset(name) : name;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMenu = (ProcedureMenu?)userData;
        Log.Info("打开菜单界面");
        if (m_ProcedureMenu == null)
        {
            Log.Warning("ProcedureMenu is invalid when open MenuForm.");
            return;
        }

        RefreshSelectPointPos(0);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureMenu = null;
        Log.Info("关闭菜单界面");
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // On the keys or the pad the marker follows the focus between start and quit.
        var nav = UiNavigator.Of(EngineContext.Current);
        var focused = nav.ShowFocus ? nav.Selected : null;
        if (focused == null || SelectPoint == null) return;
        if (BtnStart != null && focused.GameObject == BtnStart.GameObject && SelectPoint.Transform.Parent != BtnStart.Transform) RefreshSelectPointPos(0);
        else if (BtnQuit != null && focused.GameObject == BtnQuit.GameObject && SelectPoint.Transform.Parent != BtnQuit.Transform) RefreshSelectPointPos(1);
    }

    public void OnBtnStartClick()
    {
        RefreshSelectPointPos(0);
        PlayUiSound();
        GameEntry.UI.OpenUIForm(UIFormId.LevelForm, m_ProcedureMenu);
        Close(true);
    }

    public void OnBtnMallClick()
    {
        PlayUiSound();
        // Fade out first: the mall, once open, hides the menu, and a hidden form cannot fade.
        var procedureMenu = m_ProcedureMenu;
        Close();
        GameEntry.UI.OpenUIForm(UIFormId.MallForm, procedureMenu);
    }

    public void OnBtnQuitClick()
    {
        RefreshSelectPointPos(1);
        PlayUiSound();
        var ad = GameEntry.Ad;
        if (ad != null) ad.Quit();
        else GameEntry.Base.Shutdown(ShutdownType.Quit);
    }

    public void OnBtnContactClick()
    {
        Log.Engine("联系客服");
        GameEntry.Ad?.ShowContact();
    }

    public void OnMoreExcite()
    {
        Log.Engine("更多精彩");
        GameEntry.Ad?.MoreWonderful();
    }

    public void RefreshSelectPointPos(int selectIndex)
    {
        if (SelectPoint == null) return;
        var parent = selectIndex == 0 ? BtnStart : BtnQuit;
        if (parent != null) SelectPoint.Transform.SetParent(parent.Transform, false);
        SelectPoint.AnchoredPosition = m_SelectPointAnchorPos;
    }
}
