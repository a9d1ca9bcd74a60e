using Marshwick.Framework;

namespace Marshwick;

/// <summary>An object was taken in the beak (true) or let go (false).</summary>
public sealed class EventArgsPlayerPickProcess : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(EventArgsPlayerPickProcess));

    public override int Id => EventId;
    public bool IsPicking { get; private set; }

    public EventArgsPlayerPickProcess Fill(bool isPicking)
    {
        IsPicking = isPicking;
        return this;
    }

    // Every firing fills the whole payload, so nothing needs resetting.
    public override void Clear() { }
}
