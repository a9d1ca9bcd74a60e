using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The controls overlay (F1, or Controls on the pause panel): one row per action with its key and
/// its pad button. Confirming a row waits for the next key and gives it to that action; Esc
/// while waiting keeps the old key. The game stands still while it is up.
/// </summary>
public sealed class ControlsForm : UGuiForm
{
    public const string RowPrefix = "Row_";
    public const string PressKeyText = "Controls.PressKey";

    /// <summary>F1 opens the overlay from any screen and closes it again.</summary>
    public static void AttachHotkey(EngineContext ctx) => ctx.GetService(static _ => new Hotkey());

    private sealed class Hotkey : IEngineSystem
    {
        public void Update(float dt)
        {
            var ui = GameEntry.UI;
            if (ui == null || !EngineContext.Current.Input.GetKeyDown(Key.F1)) return;
            foreach (var form in ui.GetAllLoadedUIForms())
            {
                if (form.Logic is not ControlsForm open) continue;
                open.Close();
                return;
            }
            ui.OpenUIForm(UIFormId.ControlsForm, GameEntry.Procedure?.CurrentProcedure);
        }
    }

    private ControlAction? m_Waiting;
    private long m_WaitFrom;

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? Waiting => m_Waiting;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData == null) Log.Warning("Owner is invalid when open ControlsForm.");
        m_Waiting = null;
        HoldPause();
        ShowKeys();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        StopWaiting();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Bound to each row: waits for the key of that action.</summary>
    public void OnRowClick(string actionName)
    {
        if (!Enum.TryParse<ControlAction>(actionName, out var action)) return;
        PlayUiSound();
        m_Waiting = action;
        // The key that chose the row must not become its key.
        m_WaitFrom = Context.Time.FrameCount + 1;
        UiNavigator.Of(Context).Suspended = true;
        ShowKeys();
    }

    public void OnBtnCloseClick()
    {
        PlayUiSound();
        Close();
    }

    public override void OnCancel()
    {
        if (m_Waiting != null)
        {
            StopWaiting();
            ShowKeys();
            return;
        }
        base.OnCancel();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Waiting is not ControlAction action || Context.Time.FrameCount < m_WaitFrom) return;
        var input = Context.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            OnCancel();
            return;
        }
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k) || KeyBindings.IsReserved(k)) continue;
            KeyBindings.Set(action, k);
            StopWaiting();
            ShowKeys();
            return;
        }
    }

    private void StopWaiting()
    {
        if (m_Waiting != null) UiNavigator.Of(Context).Suspended = false;
        m_Waiting = null;
    }

    private void ShowKeys()
    {
        foreach (var (action, _, _) in KeyBindings.Defaults)
        {
            var row = Transform.FindDeep(RowPrefix + action);
            if (row == null) continue;
            if (row.Find("Key")?.GameObject.GetComponent<Text>() is { } key)
                key.Value = m_Waiting == action
                    ? GameEntry.Localization?.GetString(PressKeyText) ?? PressKeyText
                    : KeyBindings.KeyName(KeyBindings.Get(action)) + (action is >= ControlAction.MoveUp and <= ControlAction.MoveRight ? " / " + ArrowOf(action) : "");
            if (row.Find("Pad")?.GameObject.GetComponent<Text>() is { } pad) pad.Value = KeyBindings.PadName(action);
        }
    }

    private static string ArrowOf(ControlAction a) => KeyBindings.KeyName(a switch
    {
        ControlAction.MoveUp => Key.Up,
        ControlAction.MoveDown => Key.Down,
        ControlAction.MoveLeft => Key.Left,
        _ => Key.Right,
    });
}
