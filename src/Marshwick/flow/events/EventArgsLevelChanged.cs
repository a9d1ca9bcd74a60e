using Marshwick.Framework;

namespace Marshwick;

/// <summary>A level was unlocked and selected (recorded before the event is fired).</summary>
public sealed class EventArgsLevelChanged : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsLevelChanged));

    public override int Id => EventId;
    public int LevelId { get; private set; }

    public EventArgsLevelChanged Fill(int levelId)
    {
        LevelId = levelId;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
