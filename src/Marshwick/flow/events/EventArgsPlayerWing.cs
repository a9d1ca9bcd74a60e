using Marshwick.Framework;

namespace Marshwick;

/// <summary>The wing button was pressed.</summary>
public sealed class EventArgsPlayerWing : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsPlayerWing));

    public override int Id => EventId;

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
