using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// One entry of the level list. Its id follows its place among its siblings; its lock overlay
/// "LockBg" lies over the "Level" button until the level is unlocked.
/// </summary>
public sealed class LevelItem : Component
{
    public const string ProgressKey = "Level.Progress";

    private GameObject? m_LockGo;
    private LevelForm? m_LevelForm;
    private bool m_Subscribed;
    private bool m_ClicksAttached;
    private readonly EventHandler<GameEventArgs> m_OnOpenUIFormSuccess;

    public LevelItem()
    {
        m_OnOpenUIFormSuccess = OnOpenUIFormSuccess;
    }

    public int LevelId { get; private set; }
    public GameObject? LockGo => m_LockGo;

    /// <summary>The reward key of this level's video: its id in decimal.</summary>
    public string RewardKey => LevelId.ToString(CultureInfo.InvariantCulture);

    public void Init(LevelForm levelForm)
    {
        m_LevelForm = levelForm;
        if (!m_Subscribed)
        {
            GameEntry.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, m_OnOpenUIFormSuccess);
            m_Subscribed = true;
        }

        m_LockGo = Transform.Find("LockBg")?.GameObject;
        LevelId = Constant.IdInterval.Level + Transform.GetSiblingIndex();
        if (!m_ClicksAttached)
        {
            // Once per entry, however often the list opens.
            m_ClicksAttached = true;
            Transform.Find("Level")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnLevelClick);
            if (m_LockGo?.GetComponent<Button>() is { } lockButton)
            {
                lockButton.OnClick.AddListener(OnUnlockClick);
                // The lock picture carries words, so it comes in the player's language.
                if (m_LockGo.GetComponent<Image>() is { } lockImage) lockImage.SetSpriteByLanguage("Common", "level_lock", false);
            }
        }

        Refresh();
    }

    public void Refresh()
    {
        ShowProgress();
        if (m_LockGo == null) return;
        bool locked = LevelId != Constant.IdInterval.Level && !LevelForm.IsUnlocked(LevelId);
        m_LockGo.SetActive(locked);
        // The lock covers the card for the pointer; keys and the pad must not reach under it either.
        if (Transform.Find("Level")?.GameObject.GetComponent<Button>() is { } level) level.Interactable = !locked;
    }

    /// <summary>The text on the card's progress badge: "3/6 tasks" for its chapter, in the player's language.</summary>
    public string ProgressText { get; private set; } = "";

    private void ShowProgress()
    {
        var (done, total) = ChapterProgress.Count(ChapterProgress.LevelNumber(LevelId));
        ProgressText = string.Format(CultureInfo.InvariantCulture, UGuiForm.GetString(ProgressKey, "任务 {0}/{1}"), done, total);
        var badge = Transform.Find("Progress");
        badge?.GameObject.SetActive(total > 0);
        if (badge?.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.Value = ProgressText;
    }

    public void Shutdown()
    {
        if (!m_Subscribed) return;
        GameEntry.Event?.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, m_OnOpenUIFormSuccess);
        m_Subscribed = false;
    }

    protected override void OnDestroy() => Shutdown();

    private void OnLevelClick()
    {
        GameEntry.Sound.PlayUISound(Constant.IdInterval.UiSound);
        m_LevelForm?.EnterGame(LevelId);
    }

    private void OnUnlockClick()
    {
        GameEntry.Sound.PlayUISound(Constant.IdInterval.UiSound);
        GameEntry.UI.OpenUIForm(UIFormId.TipsForm, this);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs ne || ne.UserData != this) return;
        if (ne.UIForm.Logic is not TipsSmallForm tips) return;
        tips.Refresh(UGuiForm.GetString(LevelForm.LockTipsKey, LevelForm.LockTips), UGuiForm.GetString(LevelForm.UnlockTextKey, LevelForm.UnlockText),
            () => GameEntry.Ad?.ShowRewardedVideoAd(RewardKey), null, "");
    }
}
