using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Firing operations of the game events: each takes an event from the reference pool, fills it
/// and queues it with <see cref="EventComponent.Fire"/>; handlers run on the bus's next update.
/// </summary>
public static class EventExtension
{
    public static void FireEventGuideStep(this EventComponent eventComponent, object? sender, int guideIndex)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsGuideStep>().Fill(guideIndex));

    public static void FireEventPlayerPickup(this EventComponent eventComponent, object? sender, bool isPicking)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsPlayerPickup>().Fill(isPicking));

    public static void FireEventPlayerPickProcess(this EventComponent eventComponent, object? sender, bool isPicking)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsPlayerPickProcess>().Fill(isPicking));

    public static void FireEventPlayerPutdown(this EventComponent eventComponent, object? sender, GameObject? target)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsPlayerPutdown>().Fill(target));

    public static void FireEventGardenerThingsDis(this EventComponent eventComponent, object? sender, GameObject? things)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsGardenerThingsDis>().Fill(things));

    public static void FireOpenDoorEvent(this EventComponent eventComponent, object? sender, GameObject? door, string doorTag)
        => eventComponent.Fire(sender, ReferencePool.Acquire<EventArgsOpenDoor>().Fill(door, doorTag));

    /// <summary>
    /// Records the unlock ("App.LvUlk" + id, saved at once) and makes the level current
    /// ("App.CurSlctLv") before announcing it, so the unlock holds even when nobody listens.
    /// </summary>
    public static void FireEventLevelChanged(this EventComponent eventComponent, object? sender, int levelId)
    {
        Log.Info($"关卡：{levelId}解锁.");
        var e = ReferencePool.Acquire<EventArgsLevelChanged>();

        var setting = FrameworkEntry.GetComponent<SettingComponent>();
        if (setting != null)
        {
            setting.SetBool(Constant.GameData.LevelUnlock + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            setting.SaveInBackground();
        }
        else Log.Error($"Setting component is invalid; the unlock of level {levelId} is not stored.");

        var dataNode = FrameworkEntry.GetComponent<DataNodeComponent>();
        if (dataNode != null) dataNode.SetData(Constant.GameData.CurrentLevel, levelId);
        else Log.Error($"Data node component is invalid; level {levelId} is not made current.");

        eventComponent.Fire(sender, e.Fill(levelId));
    }
}
