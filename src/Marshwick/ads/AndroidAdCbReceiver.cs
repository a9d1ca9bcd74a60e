using System.Globalization;
using System.Text.RegularExpressions;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Receives the native side's reward callbacks and runs the handler registered for the key.
/// Lives on a scene object; the native side addresses it by that object's name.
/// </summary>
public sealed class AndroidAdCbReceiver : Component
{
    public const int MaxLevelIndex = 50;
    private const int MallItemsPerType = 10;
    private const int TaskTipCount = 30;

    private readonly Dictionary<string, Action<string>> m_MsgDic = new(StringComparer.Ordinal);
    private static readonly Regex s_Number = new(Constant.Regex.Num, RegexOptions.Compiled);

    public int EventCount => m_MsgDic.Count;

    /// <summary>The receiver of a context, if a scene carries one.</summary>
    public static AndroidAdCbReceiver? Current(EngineContext ctx)
        => ctx.TryGetService<ReceiverSlot>()?.Receiver is { IsDestroyed: false } r ? r : null;

    private sealed class ReceiverSlot { public AndroidAdCbReceiver? Receiver; }

    protected override void Awake()
    {
        Context.GetService(static _ => new ReceiverSlot()).Receiver = this;
        NativeBridge.Of(Context).CallbackReceiver = GameObject.Name;
        Log.Engine("开始注册Android回调事件");
        RegisterEventLevelUnlock();
        RegisterEventCustomer();
        RegisterLockTip();
        Log.Engine($"注册Android回调事件完成，共注册事件{m_MsgDic.Count}个.");
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < MaxLevelIndex; i++) RemoveEvent(LevelKey(i));
        for (int i = 0; i < TaskTipCount; i++) RemoveEvent(string.Format(CultureInfo.InvariantCulture, Constant.Setting.TaskTipArgs, i));
        Log.Engine("注销Android回调事件");
        var slot = Context.TryGetService<ReceiverSlot>();
        if (slot != null && slot.Receiver == this) slot.Receiver = null;
    }

    // The level list asks for a level's video under the level id itself ("200001"), so the keys are
    // the ids of the first MaxLevelIndex levels, not their positions.
    private void RegisterEventLevelUnlock()
    {
        for (int i = 0; i < MaxLevelIndex; i++) AddEvent(LevelKey(i), OnLevelUnlock);
    }

    private static string LevelKey(int index) => (Constant.IdInterval.Level + index).ToString(CultureInfo.InvariantCulture);

    private void RegisterEventCustomer()
    {
        for (int i = 0; i < MallItemsPerType; i++)
        {
            AddEvent(MallKey(MallType.Player, 1100 + i), OnMallItemReward);
            AddEvent(MallKey(MallType.Decoration, 1200 + i), OnMallItemReward);
            AddEvent(MallKey(MallType.Cloth, 1300 + i), OnMallItemReward);
        }
    }

    private void RegisterLockTip()
    {
        for (int i = 0; i < TaskTipCount; i++)
            AddEvent(string.Format(CultureInfo.InvariantCulture, Constant.Setting.TaskTipArgs, i), OnLockTip);
    }

    private static string MallKey(MallType type, int id)
        => Constant.SettingKey.Mall_Item_State + type + id.ToString(CultureInfo.InvariantCulture);

    public bool AddEvent(string key, Action<string> handler)
    {
        if (string.IsNullOrEmpty(key) || m_MsgDic.ContainsKey(key)) return false;
        m_MsgDic[key] = handler;
        return true;
    }

    public bool RemoveEvent(string key)
    {
        if (string.IsNullOrEmpty(key) || !m_MsgDic.ContainsKey(key)) return false;
        return m_MsgDic.Remove(key);
    }

    public bool HasEvent(string key) => !string.IsNullOrEmpty(key) && m_MsgDic.ContainsKey(key);

    public static bool IsNumber(string text) => s_Number.IsMatch(text ?? "");

    public bool MsgProcess(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.EngineWarning(string.Format(CultureInfo.InvariantCulture, "发放奖励【{0}】失败.", "null or empty"));
            return false;
        }
        if (m_MsgDic.TryGetValue(key, out var handler))
        {
            handler(key);
            return true;
        }
        Log.EngineWarning($"发放奖励{key}失败.");
        return false;
    }

    // Native callbacks: all three grant the reward of their key.
    public void OnRewardedVideoAdSuccess(string key) => MsgProcess(key);
    public void OnBannerAdSuccess(string key) => MsgProcess(key);
    public void OnFullScreeAdSuccess(string key) => MsgProcess(key);

    private void OnLockTip(string key)
    {
        var e = ReferencePool.Acquire<TipRewardEventArgs>().Fill(key);
        FrameworkEntry.GetComponent<EventComponent>()?.Fire(this, e);
    }

    private void OnMallItemReward(string key)
    {
        Log.Info($"获得物品：{key}");
        // Saved at once: a watched video must not be lost if the game closes before the next save.
        if (FrameworkEntry.GetComponent<SettingComponent>() is { } setting)
        {
            setting.SetBool(key, true);
            setting.Save();
        }
        var e = ReferencePool.Acquire<EventArgsOnMallItemUnlock>().Fill(key);
        FrameworkEntry.GetComponent<EventComponent>()?.Fire(this, e);
    }

    private static void OnLevelUnlock(string key)
    {
        Log.Engine($"解锁关卡：{key}");
        if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int levelId)) LevelForm.UnlockLevel(levelId);
    }
}

/// <summary>Marker components of the advert set-up on scenes; no behaviour.</summary>
public sealed class StartGameAD : Component { }

public sealed class CallBackEventHelper : Component { }
