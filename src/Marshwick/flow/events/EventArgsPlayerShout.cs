using Marshwick.Framework;

namespace Marshwick;

/// <summary>The honk button was pressed.</summary>
public sealed class EventArgsPlayerShout : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsPlayerShout));

    public override int Id => EventId;

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
