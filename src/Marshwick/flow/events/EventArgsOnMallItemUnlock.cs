using Marshwick.Framework;

namespace Marshwick;

/// <summary>A mall item's rewarded advert was watched; the payload is the item's reward key.</summary>
public sealed class EventArgsOnMallItemUnlock : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsOnMallItemUnlock));

    public override int Id => EventId;
    public string Args { get; private set; } = "";

    public EventArgsOnMallItemUnlock Fill(string args)
    {
        Args = args ?? "";
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
