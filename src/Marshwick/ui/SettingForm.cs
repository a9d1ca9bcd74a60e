using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>The pause panel of a level: music and sound-effect switches, back to the menu, close.</summary>
public sealed class SettingForm : UGuiForm
{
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
        m_ProcedureMain = (ProcedureMain?)userData;
        Log.Info("打开设置界面");
        if (m_ProcedureMain == null)
        {
            Log.Warning("ProcedureMain is invalid when open SettingForm.");
            return;
        }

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

    public void OnBtnReturnClick()
    {
        PlayUiSound();
        GameEntry.Ad?.ShowInterstitialAd();
        var procedureMain = m_ProcedureMain;
        GameEntry.UI.CloseAllLoadedUIForms();
        procedureMain?.GotoMenu();
    }

    public void CloseSettingPanel()
    {
        PlayUiSound();
        Close();
    }

    // The knob sits right when on and left when off.
    private void ShowSwitch(Image? image, bool on)
    {
        var knob = Knob(image);
        if (knob != null)
        {
            float x = MathF.Abs(knob.AnchoredPosition.X);
            knob.AnchoredPosition = new(on ? x : -x, knob.AnchoredPosition.Y);
        }

        SetSwitchSprite(image, on);
    }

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

    private static RectTransform? Knob(Image? image)
        => image != null && image.Transform.ChildCount > 0 ? image.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
}
