using System.Collections;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>Forms are opened by <see cref="UIFormId"/> through the "UIForm" table, with their owner as user data.</summary>
public static class UIExtension
{
    /// <summary>Fades a canvas group linearly to <paramref name="alpha"/>; ends exactly on it. Real time: a paused game still fades its forms.</summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration)
    {
        float time = 0f;
        float originalAlpha = canvasGroup.Alpha;
        var gameTime = canvasGroup.GameObject.Context.Time;
        while (time < duration)
        {
            time += gameTime.UnscaledDeltaTime;
            canvasGroup.Alpha = originalAlpha + (alpha - originalAlpha) * Math.Clamp(time / duration, 0f, 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        canvasGroup.Alpha = alpha;
    }

    public static int? OpenUIForm(this UIComponent uiComponent, UIFormId uiFormId, object? userData = null)
        => uiComponent.OpenUIForm((int)uiFormId, userData);

    /// <summary>
    /// Opens the form of that "UIForm" row in its group; no serial id when the row is missing, or
    /// when the form allows one instance only and is already open or loading. One still fading
    /// out is on its way and is asked for again: it closes at once and opens anew.
    /// </summary>
    public static int? OpenUIForm(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        var dtUIForm = GameEntry.DataTable.GetDataTable<DRUIForm>();
        DRUIForm? drUIForm = dtUIForm?.GetDataRow(uiFormId);
        if (drUIForm == null)
        {
            Log.Warning($"Can not load UI form '{uiFormId}' from data table.");
            return null;
        }

        string assetName = AssetUtility.GetUIFormAsset(drUIForm.AssetName);
        if (!drUIForm.AllowMultiInstance)
        {
            if (uiComponent.IsLoadingUIForm(assetName)) return null;
            if (uiComponent.HasUIForm(assetName))
            {
                foreach (var open in uiComponent.GetUIForms(assetName))
                    if (open.Logic is UGuiForm { IsFadingOut: true } fading) fading.Close(true);
                if (uiComponent.HasUIForm(assetName)) return null;
            }
        }

        return uiComponent.OpenUIForm(assetName, drUIForm.UIGroupName, Constant.AssetPriority.UIFormAsset, drUIForm.PauseCoveredUIForm, userData);
    }

    /// <summary>Builds the form of that "UIForm" row ahead of its first opening (under a loading screen); nothing when the row is missing.</summary>
    public static void PrewarmUIForm(this UIComponent uiComponent, UIFormId uiFormId)
    {
        if (GameEntry.DataTable.GetDataTable<DRUIForm>()?.GetDataRow((int)uiFormId) is not { } drUIForm) return;
        uiComponent.PrewarmUIForm(AssetUtility.GetUIFormAsset(drUIForm.AssetName), drUIForm.UIGroupName, Constant.AssetPriority.UIFormAsset);
    }

    /// <summary>Closes the framework form that carries this game form (nothing when it is not open).</summary>
    public static void CloseUIForm(this UIComponent uiComponent, UGuiForm uiForm)
    {
        if (uiForm.UIForm is not { } form || !uiComponent.IsValidUIForm(form)) return;
        uiComponent.CloseUIForm(form);
    }

    /// <summary>
    /// Closes a form its owner opened, or, when it is still loading, drops the load: left behind,
    /// it would open over the next screen. On shutdown the form goes without its fade.
    /// </summary>
    public static void CloseOrCancel(UGuiForm? form, int? serialId, bool isShutdown)
    {
        if (form != null) form.Close(isShutdown);
        else if (serialId is int id && GameEntry.UI is { } ui && ui.IsLoadingUIForm(id)) ui.CloseUIForm(id);
    }
}
