/*
 * Draws one mall item from the settings and turns a click into either a choice or a request for a
 * video. Init fixes the id on which the setting key and the pictures depend; Refresh then works
 * out ownership and caches it in m_IsHave. A click acts on that cached value, so Refresh must run
 * after ownership changes. For a locked item the unlock event does this and then repeats the
 * click, which makes the new item the chosen one.
 */
using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// One item of a mall page: locked ("get", behind a rewarded video), owned ("use") or in use
/// ("using"). Its id is the page's start id plus its place among its siblings.
/// </summary>
public sealed class MalllItem : Component
{
    public int ItemId { get; private set; }
    public MallType MallType { get; private set; } = MallType.None;

    private int m_MallTypeStart;
    private MallForm? m_MallForm;
    private Button? m_Button;
    public Image? ImgBgState;
    public Image? ImgState;
    public Image? videoIcon;
    private bool m_IsHave;
    /// <summary>
    /// Lets OnDestroy skip the event call for an item whose Awake never ran.
    /// </summary>
    private bool m_Subscribed;
    private readonly EventHandler<GameEventArgs> m_OnUnlock;

    public MalllItem()
    {
        // Kept in a field so that Subscribe and Unsubscribe are given the same delegate.
        m_OnUnlock = OnMallItemUnlock;
    }

    public bool IsHave => m_IsHave;

    /// <summary>The item's ownership setting, which is also its reward key.</summary>
    public string StateKey => Constant.SettingKey.Mall_Item_State + MallType + ItemId.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        GameEntry.Event.Subscribe(EventArgsOnMallItemUnlock.EventId, m_OnUnlock);
        m_Subscribed = true;
        videoIcon ??= Transform.Find("VideoIcon")?.GameObject.GetComponent<Image>();
        // Without an ad service the icon counts as wanted and is left as it is.
        if (!(GameEntry.Ad?.IsShowVideoIcon ?? true)) videoIcon?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed) GameEntry.Event?.Unsubscribe(EventArgsOnMallItemUnlock.EventId, m_OnUnlock);
        m_Subscribed = false;
    }

    public void Init(MallForm mallForm, MallType mallType, int mallTypeIdStart)
    {
        m_MallForm = mallForm;
        MallType = mallType;
        m_MallTypeStart = mallTypeIdStart;
        // On a page starting at 1100, the third sibling (index 2) gets 1102. Reordering the
        // children therefore changes their ids and, with them, the ownership setting each one
        // reads.
        ItemId = mallTypeIdStart + Transform.GetSiblingIndex();
        ImgBgState ??= GetComponent<Image>();
        ImgState ??= Transform.Find("Img_State")?.GameObject.GetComponent<Image>();
        videoIcon ??= Transform.Find("VideoIcon")?.GameObject.GetComponent<Image>();
        // The listener is added only when the button is first found, so a second Init does not
        // make one click count twice.
        if (m_Button == null)
        {
            m_Button = GetComponent<Button>();
            m_Button?.OnClick.AddListener(OnBtnClick);
        }
        Refresh();
    }

    public void Refresh()
    {
        var setting = GameEntry.Setting;
        int position = ItemId - m_MallTypeStart;
        int usingId = ClothPoint.UsingId(MallType);
        // The first item of a page is owned without a setting: id 1100 on start 1100 is position
        // 0. Item 1102 is at position 2 and needs its stored flag.
        m_IsHave = position <= 0 || setting.GetBool(StateKey, false);
        bool wantIcon = GameEntry.Ad?.IsShowVideoIcon ?? true;
        var form = m_MallForm;

        if (!m_IsHave)
        {
            SetImages(form?.ItemState_Get, form?.ItemUsing_No);
            videoIcon?.GameObject.SetActive(wantIcon);
            return;
        }

        videoIcon?.GameObject.SetActive(false);
        // With nothing chosen (0) the first item counts as in use. With 1102 stored, 1102 shows
        // "using" and an owned 1100 shows "use".
        if (usingId == ItemId || (usingId == 0 && position <= 0)) SetImages(form?.ItemState_Using, form?.ItemUsing_Yes);
        else if (usingId != 0) SetImages(form?.ItemState_Use, form?.ItemUsing_No);
    }

    private void SetImages(Sprite? state, Sprite? background)
    {
        // A sprite that has not loaded yet leaves the old picture in place; MallForm redraws the
        // items when it arrives.
        if (ImgState != null && state != null) ImgState.Sprite = state;
        if (ImgBgState != null && background != null) ImgBgState.Sprite = background;
    }

    public void OnBtnClick()
    {
        GameEntry.Sound.PlayUISound(Constant.IdInterval.UiSound + 1);
        if (m_IsHave)
        {
            // Saved at once, so the choice is there after a restart.
            var setting = GameEntry.Setting;
            setting.SetInt(ClothPoint.UsingKey(MallType), ItemId);
            setting.Save();
        }
        else GameEntry.Ad?.ShowRewardedVideoAd(StateKey);

        // The whole page is redrawn, since the item used before has to lose its "using" mark.
        m_MallForm?.RefreshItems(MallType, ItemId);
        m_MallForm?.RefreshPlayerModel();
    }

    private void OnMallItemUnlock(object? sender, GameEventArgs e)
    {
        // Every unlock reaches each subscribed item, and the key picks out the one concerned. Its
        // ownership setting must already be true when the event is raised: Refresh reads it, and
        // OnBtnClick would otherwise ask for the video again.
        if (e is not EventArgsOnMallItemUnlock unlock || unlock.Args != StateKey) return;
        Log.Info($"{StateKey}--刷新");
        Refresh();
        OnBtnClick();
    }
}
