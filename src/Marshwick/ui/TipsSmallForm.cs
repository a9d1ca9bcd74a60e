/*
 * Refresh fills the three labels and stores a callback for each button; a press plays the click,
 * runs its callback if there is one, then closes the form.
 */
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>A small question with a confirm and a cancel button; the opener fills it once it is open.</summary>
public sealed class TipsSmallForm : UGuiForm
{
    public const string DefaultCancelText = "不了谢谢";
    public const string CancelTextKey = "Tips.Cancel";

    public Text? _tipsText;
    public Text? _sureButtonText;
    public Text? _cancelButtonText;

    private Action? _sureBtnEvent;
    private Action? _cancelBtnEvent;

    public void Refresh(string tips, string sureBtnText, Action? sureBtnEvent, Action? cancelBtnEvent, string cancelBtnText = "")
    {
        // All or nothing: with one label missing, neither texts nor callbacks change.
        if (_tipsText == null || _sureButtonText == null || _cancelButtonText == null) return;
        _sureButtonText.Value = sureBtnText;
        _cancelButtonText.Value = cancelBtnText == "" ? GetString(CancelTextKey, DefaultCancelText) : cancelBtnText;
        _tipsText.Value = tips;
        _sureBtnEvent = sureBtnEvent;
        _cancelBtnEvent = cancelBtnEvent;
    }

    public void OnSureBtnClick()
    {
        PlayUiSound();
        _sureBtnEvent?.Invoke();
        Close();
    }

    public void OnCancelBtnClick()
    {
        PlayUiSound();
        _cancelBtnEvent?.Invoke();
        // Closes at once, skipping the fade-out that the confirm button's Close() runs.
        Close(true);
    }
}
