/*
 * Runs a settings panel that doubles as a level's pause screen. OnOpen takes the running
 * ProcedureMain as user data; with it the panel holds the level's time, reads the current options
 * and draws the switches, and without it only the title and resume button are set. Each option
 * handler then changes the live option, saves it and redraws its control. The pause is released by
 * the base class when the form closes, so every way out has to go through a close.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The pause panel of a level: music and sound-effect switches, graphics quality and VSync, the
/// controls, back to the menu, resume. Opened in a level it pauses the game until it closes.
/// </summary>
public sealed class SettingForm : UGuiForm
{
    public const string PausedTitleKey = "Settings.Paused";
    public const string QualityNameKey = "Settings.Quality{0}";

    /// <summary>Shows "Settings" or, over a level, "Paused".</summary>
    public Text? _titleText;
    /// <summary>Shown only when the form is a pause.</summary>
    public GameObject? _resumeButton;
    public Text? _qualityText;
    public Image? vSync_Switch_Image;
    /// <summary>
    /// The label's own text, taken on the first open before "Paused" can overwrite it, and put back
    /// when the form opens without a level.
    /// </summary>
    private string? m_SettingsTitle;

    public Image? bgMusic_Switch_Image;
    public Image? soundEffect_Switch_Image;
    public Sprite? switch_ON_Sprite;
    public Sprite? switch_OFF_Sprite;
    public bool isMusicOn;
    public bool isSoundEffectOn;

    private ProcedureMain? m_ProcedureMain;

    public ProcedureMain? ProcedureMain => m_ProcedureMain;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Null is accepted and means no level; user data of another type makes the cast throw.
        m_ProcedureMain = (ProcedureMain?)userData;
        Log.Info("打开设置界面");
        ShowPauseLook(m_ProcedureMain != null);
        if (m_ProcedureMain == null)
        {
            Log.Warning("ProcedureMain is invalid when open SettingForm.");
            return;
        }

        // Over a level the panel is the pause: the level's time stands still until it closes.
        HoldPause();
        ShowQuality();
        ShowSwitch(vSync_Switch_Image, DisplayOptions.Of(Context).VSync);

        // Both switches count as on until a value has been saved.
        isMusicOn = GameEntry.Setting.GetBool(Constant.GameData.IsMusicOn, true);
        isSoundEffectOn = GameEntry.Setting.GetBool(Constant.GameData.IsSoundEffectOn, true);
        ShowSwitch(bgMusic_Switch_Image, isMusicOn);
        ShowSwitch(soundEffect_Switch_Image, isSoundEffectOn);
        GameEntry.Ad?.ShowInterstitialAd();
    }

    /// <summary>0 is the music switch, 1 the sound-effect switch.</summary>
    public void Set_Button_Onclick(int index)
    {
        PlayUiSound();
        if (index == 1)
        {
            isSoundEffectOn = !isSoundEffectOn;
            GameEntry.Setting.SetBool(Constant.GameData.IsSoundEffectOn, isSoundEffectOn);
            GameEntry.Setting.Save();
            FlipSwitch(soundEffect_Switch_Image, isSoundEffectOn);
            // The setting stores "on" while the mixer takes "mute", hence the negation; the music
            // branch does the same.
            GameEntry.Sound.MuteSound(!isSoundEffectOn);
        }
        else if (index == 0)
        {
            isMusicOn = !isMusicOn;
            GameEntry.Setting.SetBool(Constant.GameData.IsMusicOn, isMusicOn);
            GameEntry.Setting.Save();
            FlipSwitch(bgMusic_Switch_Image, isMusicOn);
            GameEntry.Sound.MuteMusic(!isMusicOn);
        }
    }

    private void ShowPauseLook(bool paused)
    {
        if (_titleText != null)
        {
            m_SettingsTitle ??= _titleText.Value;
            _titleText.Value = paused ? GameEntry.Localization?.GetString(PausedTitleKey) ?? PausedTitleKey : m_SettingsTitle;
        }
        _resumeButton?.SetActive(paused);
    }

    /// <summary>The next graphics quality, round to the first after the last; kept in the settings.</summary>
    public void OnBtnQualityClick()
    {
        PlayUiSound();
        // The remainder wraps the index: with three levels, 2 becomes (2 + 1) % 3 = 0.
        int level = (QualitySettings.Level + 1) % QualitySettings.Levels.Length;
        GameEntry.Setting.SetInt(Constant.Setting.QualityLevel, level);
        GameEntry.Setting.Save();
        QualitySettings.SetQualityLevel(level, true);
        // Must follow SetQualityLevel, because the label is built from the level now in force.
        ShowQuality();
    }

    public void OnBtnVSyncClick()
    {
        PlayUiSound();
        var display = DisplayOptions.Of(Context);
        display.VSync = !display.VSync;
        GameEntry.Setting.SetBool(Constant.Setting.VSync, display.VSync);
        GameEntry.Setting.Save();
        FlipSwitch(vSync_Switch_Image, display.VSync);
    }

    public void OnBtnControlsClick()
    {
        PlayUiSound();
        GameEntry.UI.OpenUIForm(UIFormId.ControlsForm, this);
    }

    private void ShowQuality()
    {
        if (_qualityText == null) return;
        // Level 2 gives the key "Settings.Quality2"; without a localization component the level's
        // own name is shown.
        string key = string.Format(System.Globalization.CultureInfo.InvariantCulture, QualityNameKey, QualitySettings.Level);
        _qualityText.Value = GameEntry.Localization?.GetString(key) ?? QualitySettings.Current.Name;
    }

    public void OnBtnReturnClick()
    {
        PlayUiSound();
        GameEntry.Ad?.ShowInterstitialAd();
        // Kept in a local so that the step to the menu does not depend on the form's state after
        // it has been closed along with the others.
        var procedureMain = m_ProcedureMain;
        GameEntry.UI.CloseAllLoadedUIForms();
        procedureMain?.GotoMenu();
    }

    public void CloseSettingPanel()
    {
        PlayUiSound();
        // Fades out first, in real time, so the level stays still until the fade ends and OnClose
        // releases the pause.
        Close();
    }

    // The knob sits right when on and left when off.
    private void ShowSwitch(Image? image, bool on)
    {
        var knob = Knob(image);
        if (knob != null)
        {
            // The absolute value makes this repeatable from either side: a knob at -30 goes to 30
            // for on and stays at -30 for off.
            float x = MathF.Abs(knob.AnchoredPosition.X);
            knob.AnchoredPosition = new(on ? x : -x, knob.AnchoredPosition.Y);
        }

        SetSwitchSprite(image, on);
    }

    /// <summary>
    /// Mirrors the knob from where it is, whatever the value of on, so it must run once per change
    /// and after ShowSwitch has set the starting side.
    /// </summary>
    private void FlipSwitch(Image? image, bool on)
    {
        var knob = Knob(image);
        if (knob != null) knob.AnchoredPosition = new(-knob.AnchoredPosition.X, knob.AnchoredPosition.Y);
        SetSwitchSprite(image, on);
    }

    private void SetSwitchSprite(Image? image, bool on)
    {
        if (image != null) image.Sprite = on ? switch_ON_Sprite : switch_OFF_Sprite;
    }

    /// <summary>
    /// The knob is the image's first child; with no image or no child the result is null and
    /// callers move nothing.
    /// </summary>
    private static RectTransform? Knob(Image? image)
        => image != null && image.Transform.ChildCount > 0 ? image.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
}
